/*
 * Pins down the path rules that packing and loading depend on: which bundle a content path belongs
 * to, how names and root folders are derived, and which resource class an extension stands for.
 * XPath and XResourcesUtility are called directly with literal paths, mostly from data rows, and
 * need no files on disk. Changing an expected bundle name here means that content packed under the
 * old name is no longer found.
 */
using Fray.Engine.Diagnostics;

namespace Fray.Game.Tests.Resource;

public sealed class XPathTests
{
    /// <summary>
    /// The rows show an order of precedence. Atlas, scene and video extensions win over the folder
    /// map, so UI/Atlas/Main.spriteatlas does not land in "ui". Next comes the first matching map
    /// prefix. Other paths are lowercased with separators turned into underscores: Models/a.fbx
    /// loses its extension and becomes models_a, while Effects/Fire/boom.tpl keeps just its folder
    /// and becomes effects_fire_. A leading Assets/Content/ is ignored.
    /// </summary>
    [Theory]
    [InlineData("Fonts/TiltWarp.ttf", "fonts")]
    [InlineData("UIStart/Loading/bg.png", "ui")]          // "UI" stands before "UIStart"
    [InlineData("UIShop/x.png", "ui")]                    // a plain prefix, not a folder match
    [InlineData("Guns/ak.fbx", "gun")]
    [InlineData("GunFx/flash.tpl", "gun")]
    [InlineData("Fray/Effect/Fire/boom.tpl", "fray_effect")]
    [InlineData("Fray/Entity/Mission.tpl", "fray_entity")]
    [InlineData("3rds/lib/a.asset", "3rds")]
    [InlineData("Shaders/Lit.shader", "shaders")]
    [InlineData("Atlas/Icons.spriteatlas", "atlas_icons_spriteatlas")]   // atlases, scenes, videos: one bundle each
    [InlineData("UI/Atlas/Main.spriteatlas", "ui_atlas_main_spriteatlas")]
    [InlineData("Scenes/Fight.scene", "scenes_fight_scene")]
    [InlineData("Video/Intro.MP4", "video_intro_mp4")]
    [InlineData("Models/a.fbx", "models_a")]
    [InlineData("Effects/Fire/boom.tpl", "effects_fire_")]   // folder path with its trailing separator
    [InlineData("Effects/Fire/Big/boom.tpl", "effects_fire_big_")]
    [InlineData("Assets/Content/Models/a.fbx", "models_a")]
    [InlineData("readme", "readme")]
    [InlineData("Fonts\\TiltWarp.ttf", "fonts")]             // backslashes count as '/'
    [InlineData("Effects\\Fire\\boom.tpl", "effects_fire_")]
    public void BundleNameFollowsTheContentPathRules(string contentPath, string bundle) =>
        Assert.Equal(bundle, XPath.GetAbName(contentPath));

    /// <summary>
    /// Order is part of the contract because the first matching prefix wins. Moving "UIStart" ahead
    /// of "UI" would send UIStart/Loading/bg.png to "uistart" instead of "ui".
    /// </summary>
    [Fact]
    public void TheFolderToBundleMapKeepsItsOrder()
    {
        Assert.Equal(
            ["3rds:3rds", "Audio:audio", "Characters:characters", "Gun:gun", "Fray/Default:fray_default",
             "Fray/DropItems:fray_dropitems", "Fray/Effect:fray_effect", "Fray/Entity:fray_entity", "Fray/Turret:fray_turret",
             "Fray/Wall:fray_wall", "Common:common", "Fonts:fonts", "UI:ui", "UIStart:uistart", "Shaders:shaders"],
            XPath.AssetBundleMap.Select(p => p.Prefix + ":" + p.Bundle));
    }

    /// <summary>
    /// Trailing separators are dropped before the last name is cut off, so /a/b/c/// and /a/b/c
    /// give the same parent. The result ends in a separator, and the parent of /a is the root
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("/a/b/c/", "/a/b/")]
    [InlineData("/a/b/c", "/a/b/")]
    [InlineData("/a/b/c///", "/a/b/")]
    [InlineData("/a", "/")]
    public void ParentPathKeepsItsTrailingSeparator(string path, string parent) =>
        Assert.Equal(parent, XPath.GetParentPath(path));

    [Fact]
    public void ParentPathWithoutASeparatorIsLoggedAndReturnedAsItIs()
    {
        using var log = Log.Capture();
        Assert.Equal("abc", XPath.GetParentPath("abc"));
        Assert.True(log.Contains(LogLevel.Error, "GetParentPath Error, last '/' not found, path:abc"));
    }

    [Fact]
    public void NamesAndRootsAreDerivedFromThePlatformFolders()
    {
        // GetUniquePath lowercases and replaces the dot, whereas GetUniqueNameByFullpath below
        // keeps case and extension and strips the folders above the content.
        Assert.Equal("tables_monster_tab", XPath.GetUniquePath("Tables/Monster.tab"));
        Assert.Equal("Assets/Content/Fonts/a.ttf", XPath.GetAssetNamePath("Fonts/a.ttf"));
        // The manifest's entry name is exempt from the Assets/Content/ prefix.
        Assert.Equal("AssetBundleManifest", XPath.GetAssetNamePath("AssetBundleManifest"));
        Assert.Equal("Tables_Monster.tab", XPath.GetUniqueNameByFullpath("Client/Assets/Content/Tables/Monster.tab"));
        Assert.Equal("Tables_Challenge_Endless.tab", XPath.GetUniqueNameByFullpath(XPath.RootPath + "Tables\\Challenge\\Endless.tab"));

        Assert.EndsWith("/", XPath.AssetsPath);
        Assert.EndsWith("/StreamingAssets/", XPath.AssetBundlePath);
        Assert.Equal(XPath.AssetsPath + "Content/", XPath.ContentPath);
        Assert.Equal(XPath.SandBoxPath + "/localstorage", XPath.StoragePath);
        // The roots nest: the assets folder lies below the project folder, which lies below the
        // root, so cutting a prefix yields a relative path.
        Assert.StartsWith(XPath.ProjectPath, XPath.AssetsPath, StringComparison.Ordinal);
        Assert.StartsWith(XPath.RootPath, XPath.ProjectPath, StringComparison.Ordinal);
        Assert.Equal("x/y.tab", XPath.FullPathToProjectPath(XPath.ProjectPath + "x\\y.tab"));
        Assert.Equal("Fonts/a.ttf", XPath.FullPathToResourcePath(XPath.ContentPath + "Fonts/a.ttf"));
        Assert.Equal(XPath.AssetBundlePath + "fonts", XPath.GetAbPath("fonts"));
        // An absolute second part replaces the first.
        Assert.Equal("/abs/b", XPath.Combine("a", "/abs/b"));
    }

    /// <summary>
    /// Matching ignores case, as UI/bg.PNG shows. The extension is sought after the last separator
    /// of either kind, so Effects.v2/Fire is a folder despite its dot. No dot means folder, while a
    /// bare trailing dot or an unlisted extension gives unknow, as do null and empty paths.
    /// </summary>
    [Theory]
    [InlineData(null, ResourceType.unknow)]
    [InlineData("", ResourceType.unknow)]
    [InlineData("Tables/Monster.tab", ResourceType.text)]
    [InlineData("UI/bg.PNG", ResourceType.texture)]
    [InlineData("a/b.tsv", ResourceType.texture)]
    [InlineData("Fray/Entity/Mission.tpl", ResourceType.template)]
    [InlineData("Scenes/Fight.scene", ResourceType.scene)]
    [InlineData("Audio/hit.ogg", ResourceType.audio)]
    [InlineData("Fonts/a.otf", ResourceType.font)]
    [InlineData("Data/a.bytes", ResourceType.bytes)]
    [InlineData("Atlas/a.spriteatlasv2", ResourceType.spriteatlas)]
    [InlineData("Effects/Fire", ResourceType.folder)]
    [InlineData("Effects.v2/Fire", ResourceType.folder)]   // the dot belongs to a folder
    [InlineData("Effects.v2\\Fire", ResourceType.folder)]
    [InlineData("a/b.xyz", ResourceType.unknow)]
    [InlineData("a/b.", ResourceType.unknow)]
    public void ResourceClassComesFromTheExtension(string? path, ResourceType type) =>
        Assert.Equal(type, XResourcesUtility.GetResourceTypeByPath(path));
}
