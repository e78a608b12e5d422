/*
 * Checks the widget wrappers around interface elements: showing and hiding through a canvas group,
 * sizes and sibling order, destruction, button presses, greying and image hits. Each test builds
 * its elements under the fixture's canvas and acts on them directly or through mouse frames.
 * Destruction takes effect when a frame runs, so those tests play one before they look at the
 * result. Hits gives the image tests the names found at the screen centre.
 */
using System.Numerics;
using Fray.Engine.Scene;
using Fray.Engine.Ui;

namespace Fray.Game.Tests.UI;

[Collection(StaticStateCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose()
    {
        // Stops the script host that the destroy test starts, so that no later test finds it
        // running.
        JSManager.ResetAll();
        _ui.Dispose();
    }

    /// <summary>
    /// Puts the default and grey materials into the shared resource component, so the greying test
    /// can compare against known instances.
    /// </summary>
    static void SharedMaterials()
    {
        var r = new SceneObject("InternalResource").AddComponent<InternalResource>();
        r.uiDefault = UiMaterials.Default;
        r.uiGray = UiMaterials.Grey;
    }

    // Showing activates an inactive object and makes it opaque only from fully hidden; hiding never deactivates.
    [Theory]
    [InlineData(true, 1f, false, 0f, false)]
    [InlineData(true, 0f, true, 1f, true)]
    [InlineData(false, 0.5f, true, 0.5f, true)]
    [InlineData(false, 0f, true, 1f, true)]
    [InlineData(true, 0f, false, 0f, true)]
    public void ShowAndHideGoThroughTheCanvasGroup(bool active, float alpha, bool show, float alphaAfter, bool blocksAfter)
    {
        var widget = UiFixture.Add<UIWidget>("W", _ui.Canvas.Transform);
        widget.CanvasGroup!.Alpha = alpha;
        widget.SceneObject.SetActive(active);
        widget.SetActiveByCanvasGroup(show);
        var g = widget.CanvasGroup!;
        Assert.Equal((alphaAfter, blocksAfter, blocksAfter, true), (g.Alpha, g.BlocksRaycasts, g.Interactable, widget.SceneObject.ActiveSelf));
    }

    [Fact]
    public void CommonMembersOfAWidget()
    {
        var widget = UiFixture.Add<UIWidget>("W", _ui.Canvas.Transform, 0, 0, 100, 50);
        // A group that ignored its parents stops doing so once the widget uses it.
        widget.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.False(widget.CanvasGroup!.IgnoreParentGroups);
        // Setting one dimension must leave the other alone: (100, 50) becomes (80, 50), then (80,
        // 20).
        widget.Width = 80;
        Assert.Equal(new Vector2(80, 50), widget.RectTransform!.SizeDelta);
        widget.Height = 20;
        Assert.Equal((80f, 20f), (widget.Width, widget.Height));

        var a = UiFixture.Add<UIWidget>("A", _ui.Canvas.Transform);
        a.SetAsFirstSibling();
        Assert.Equal(0, a.Transform.GetSiblingIndex());
        a.SetAsLastSibling();
        Assert.Equal(_ui.Canvas.Transform.ChildCount - 1, a.Transform.GetSiblingIndex());

        var child = UiFixture.Element("Child", widget.Transform);
        // The tween runs on a child, so disposing the widget has to kill tweens below it as well
        // as its own.
        var tween = TweenHelper.DoScale(child, 2f, 1f);
        widget.Dispose();
        _ui.Frame();
        Assert.True(widget.IsDestroyed);
        Assert.True(tween!.IsKilled);
        Assert.Null(widget.RectTransform);
        Assert.Null(widget.CanvasGroup);
        // Scripts may keep a reference to a destroyed widget, so these calls, a second Dispose
        // included, must not throw.
        widget.SetActive(false);
        widget.SetActiveByCanvasGroup(true);
        widget.Dispose();
    }

    [Fact]
    public void TheDestroyCallbackRunsOnlyWhileTheScriptHostLives()
    {
        var calls = new List<string>();
        // No script host has been started yet, so this callback must be dropped.
        var early = UiFixture.Add<UIWidget>("Early", _ui.Canvas.Transform);
        early.AddDestroyListener(() => calls.Add("early"));
        SceneObject.Destroy(early.SceneObject);
        _ui.Frame();

        var previous = JavaScriptLauncher.CreateLoader;
        // The loader factory is static. It is swapped for one that serves a minimal bootstrap
        // script and put back once the host has started.
        JavaScriptLauncher.CreateLoader = () => new JavaScriptLoader(
            new Fray.Game.Tests.TS.FakeBuiltins(new() { ["scripts/bootstrap"] = "export default function main(host) {}" }),
            new Fray.Game.Tests.TS.FakeFiles([]), "TsClient/output/");
        JSManager.Create();
        JSManager.StartRun();
        _ui.Frame(21);
        JavaScriptLauncher.CreateLoader = previous;
        Assert.False(JSManager.IsDisposed());
        var widget = UiFixture.Add<UIWidget>("W", _ui.Canvas.Transform);
        widget.AddDestroyListener(() => calls.Add("first"));
        // A widget holds a single destroy listener, so this one replaces the first.
        widget.AddDestroyListener(() => calls.Add("second"));
        var failing = UiFixture.Add<UIWidget>("Failing", _ui.Canvas.Transform);
        // An exception from a listener must not escape the frame that destroys the widget.
        failing.AddDestroyListener(() => throw new InvalidOperationException("script error"));
        SceneObject.Destroy(widget.SceneObject);
        SceneObject.Destroy(failing.SceneObject);
        _ui.Frame();
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void AButtonShrinksWhilePressedAndKeepsOneListener()
    {
        var image = UiFixture.Add<UIImage>("Button", _ui.Canvas.Transform, 0, 0, 200, 100);
        // A scale other than 1 shows that the press works from the button's own scale: 2 times
        // 0.96 is 1.92, and release returns it to 2.
        image.Transform.LocalScale = new Vector3(2, 2, 2);
        var button = image.SceneObject.AddComponent<UIButton>();
        button.clickScale = true;
        var label = UiFixture.Add<UIText>("Label", image.Transform);
        var clicks = new List<string>();
        button.AddListener(() => clicks.Add("first"));
        // Replaces the first listener, so the click reports only second, after down and up.
        button.AddListener(() => clicks.Add("second"));
        button.OnDown = () => clicks.Add("down");
        button.OnUp = () => clicks.Add("up");

        _ui.Mouse(360, 640, false);
        _ui.Mouse(360, 640, true);
        Assert.Equal(new Vector3(1.92f), button.Transform.LocalScale);
        _ui.Mouse(360, 640, false);
        Assert.Equal(new Vector3(2f), button.Transform.LocalScale);
        Assert.Equal(["down", "up", "second"], clicks);

        button.text = "OK";
        Assert.Equal(("OK", "OK"), (label.text, button.text));
        Assert.Same(image, button.bg);
        Assert.True(button.ActiveSelf);
        button.SetActiveByCanvasGroup(false);
        // Hiding through the group must make the button's own ActiveSelf read false.
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void DisablingAButtonGreysItsImageOnce()
    {
        SharedMaterials();
        var image = UiFixture.Add<UIImage>("Button", _ui.Canvas.Transform);
        var button = image.SceneObject.AddComponent<UIButton>();
        button.SetEnable(false);
        Assert.Equal((false, UiMaterials.Grey), (button.Enabled, image.Material));
        // Clearing the material by hand makes a repeated greying visible, since it would set the
        // material again.
        image.Material = null;
        button.SetEnable(false); // no change: the material is left alone
        Assert.Null(image.Material);
        button.SetEnable(true);
        Assert.Equal((true, UiMaterials.Default), (button.Enabled, image.Material));

        var child = UiFixture.Add<UIImage>("Icon", image.Transform);
        // Greying reaches the images of children too.
        button.SetGray(true);
        Assert.Equal((UiMaterials.Grey, UiMaterials.Grey), (image.Material, child.Material));

        // The toggle greys a plain Image, not only the UIImage used above.
        var toggleImage = UiFixture.Add<Image>("Toggle", _ui.Canvas.Transform);
        var toggle = toggleImage.SceneObject.AddComponent<UIToggle>();
        toggle.SetEnable(false);
        Assert.Equal((false, UiMaterials.Grey), (toggle.Enabled, toggleImage.Material));
    }

    [Fact]
    public void AnImageIsMadeOpaqueBySpritesAndLeavesRaycastsWhileHidden()
    {
        var image = UiFixture.Add<UIImage>("Image", _ui.Canvas.Transform);
        image.Alpha = 0.5f;
        // Assigning a sprite raises the colour's alpha from 0.5 to 1.
        image.Sprite = new Sprite("s", UiTexture.FromPixels(1, 1, [255, 255, 255, 255]), new UiRect(0, 0, 1, 1));
        Assert.Equal(1f, image.Color.A);

        var changes = 0;
        image.OnRectTransformChange += () => changes++;
        image.Width = 300;
        Assert.Equal(1, changes);

        Assert.Equal(["Image"], Hits());
        image.SetActiveByCanvasGroup(false);
        Assert.Empty(Hits());
        // Hiding takes the image off the canvas's raycast list; showing it puts it back.
        Assert.DoesNotContain(image, _ui.Canvas.RaycastGraphics);
        image.SetActiveByCanvasGroup(true);
        Assert.Equal(["Image"], Hits());

        image.DisableRayCast();
        Assert.Empty(Hits());
        // Re-enabling and reparenting could each register the image for raycasts again, so neither
        // may undo DisableRayCast. The panel has no graphic and cannot be hit itself.
        image.Enabled = false;
        image.Enabled = true;
        image.Transform.SetParent(UiFixture.Element("Panel", _ui.Canvas.Transform, 0, 0, 400, 400), false);
        Assert.Empty(Hits());
    }

    [Fact]
    public void AnEmptySpriteNameHidesTheImageAndTheShownSpriteChangesNothing()
    {
        var image = UiFixture.Add<UIImage>("Image", _ui.Canvas.Transform);
        var sprite = new Sprite("star", UiTexture.FromPixels(1, 1, [255, 255, 255, 255]), new UiRect(0, 0, 1, 1));
        image.Sprite = sprite;
        image.SetSprite("star", "NoSuchAtlas", true); // already shown: no atlas is asked for
        Assert.Same(sprite, image.Sprite);
        // An empty name clears the sprite and hides the image by setting its group's alpha to 0.
        image.SetSprite("", "NoSuchAtlas", false);
        Assert.Null(image.Sprite);
        Assert.Equal(0f, image.CanvasGroup.Alpha);
    }

    /// <summary>
    /// Casts at the centre, where elements with no offset lie. One canvas yields at most one hit,
    /// so the list holds one name or none.
    /// </summary>
    List<string?> Hits()
    {
        var results = new List<RaycastResult>();
        _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { Position = new Vector2(360, 640) }, results);
        return results.Select(r => r.GameObject?.Name).ToList();
    }
}
