// A character's clip display over its model: the normal clip (count and bar) or the overheat bar, and the reload
// progress. The reload runs on game time, so it keeps filling while the battle is paused.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Scene;

namespace Fray;

/// <summary>
/// Callers push clip counts, death and reloads in; Update advances a running reload and then
/// follows the model. InitClip picks the normal or the overheat display, and UpdateClip and
/// StartReload write only to the bar it chose. While a reload runs each frame overwrites the bars,
/// so a fill set by UpdateClip lasts only until the next step.
/// </summary>
public sealed class CharacterHud : Component
{
    public SceneObject? clipRoot;
    public SceneObject? clipHot;
    public SceneObject? clipNormal;
    public SceneObject? clipInfo;
    public UIImage? clipBar;
    public UIImage? clipHotBar;
    public UIText? clipText;

    Transform? _root;
    bool _inited;
    bool _isHot;
    bool _inReload;
    double _reloadStart;
    double _reloadEnd;
    bool _inDead;

    public void Init(Transform root)
    {
        _root = root;
        _inited = true;
    }

    public void InitClip(int curClip, int maxClip, bool isHot)
    {
        _isHot = isHot;
        if (clipRoot is null) Log.Error("clip root null");
        if (clipHot is null) Log.Error("clip clipHot null");
        if (clipNormal is null) Log.Error("clip clipNormal null");
        if (clipInfo is null) Log.Error("clip clipInfo null");
        ObjectHelper.SetActiveSafe(clipRoot, true);
        ObjectHelper.SetActiveSafe(clipHot, isHot);
        ObjectHelper.SetActiveSafe(clipNormal, !isHot);
        ObjectHelper.SetActiveSafe(clipInfo, !isHot);
        UpdateClip(curClip, maxClip);
    }

    public void UpdateClip(int curClip, int maxClip)
    {
        // The overheat bar fills as the clip empties: 3 of 10 gives 0.7 there, but 0.3 and "3/10"
        // on the normal display. A maximum of 0 counts as an empty clip.
        var fill = HudMath.Fraction(curClip, maxClip);
        if (_isHot)
        {
            if (clipHotBar is not null) clipHotBar.FillAmount = 1 - fill;
            return;
        }
        if (clipText is not null) clipText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", curClip, maxClip);
        if (clipBar is not null) clipBar.FillAmount = fill;
    }

    public void SetDeadStatus(bool dead)
    {
        if (dead == _inDead) return;
        _inDead = dead;
        ObjectHelper.SetActiveSafe(clipRoot, !dead);
    }

    public void StartReload(float reloadTime)
    {
        if (_isHot) { if (clipHotBar is not null) clipHotBar.FillAmount = 1; }
        else if (clipBar is not null) clipBar.FillAmount = 0;
        _inReload = true;
        _reloadStart = GameTime.Time;
        _reloadEnd = _reloadStart + reloadTime;
    }

    public void EndReload() => _inReload = false;

    public bool InReload => _inReload;

    protected override void Update()
    {
        if (_inReload) StepReload(GameTime.Time);
        if (_inited) HudMath.Follow(this, _root, true);
    }

    void StepReload(double now)
    {
        // Checked before the division, so a reload time of 0 ends here instead of dividing by
        // zero. The bars keep their last fill; nothing is written on the final step.
        if (now >= _reloadEnd)
        {
            _inReload = false;
            return;
        }
        // A 2 second reload started at 10 gives 0.25 at 10.5: normal bar 0.25, overheat bar 0.75.
        var p = (float)((now - _reloadStart) / (_reloadEnd - _reloadStart));
        if (clipBar is not null) clipBar.FillAmount = p;
        if (clipHotBar is not null) clipHotBar.FillAmount = 1 - p;
    }
}
