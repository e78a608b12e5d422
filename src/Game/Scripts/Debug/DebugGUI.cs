// The developer panel on the persistent launcher object, drawn on top of everything and toggled with Z. On
// devices it only shows the frame rate; on the editor platform, and in the desktop "debug" build, it also
// restarts the scripts with fresh tables, gives the player skills by id and sets the time scale.
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Backend;
using Fray.Engine.Device;
using Fray.Engine.Input;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public sealed class DebugGUI : Component
{
    const float RefreshSeconds = 1f;
    const float MaxTimeScale = 3f;
    const float FpsLineHeight = 30f;

    /// <summary>The panel is shown.</summary>
    public static bool IsDebug;

    float m_UpdateShowDeltaTime;
    string m_fpsStr = "";
    string m_memory = "";
    string m_resolution = "";
    TextureHandle _sliderBg;
    TextureHandle _thumbBg;
    float _timeScale = 1f;
    string _addSkillId = "0";

    readonly Action _restart = Restart;
    readonly Action _addSkill;
    readonly Action _resetTimeScale;

    public DebugGUI()
    {
        _addSkill = () => QueueAddSkills(_addSkillId);
        _resetTimeScale = () => _timeScale = 1f;
    }

    /// <summary>The full panel: the editor, or the desktop program started with "debug".</summary>
    public static bool IsEditorPanel => XPlatform.Platform == EPlatform.Editor || XPlatform.IsWindowsBuildDebug;

    internal string FpsText => m_fpsStr;
    internal string MemoryText => m_memory;
    internal string ResolutionText => m_resolution;
    internal string AddSkillId { get => _addSkillId; set => _addSkillId = value ?? ""; }
    internal float TimeScaleValue { get => _timeScale; set => _timeScale = value; }

    protected override void Awake() => MakeTextures();

    // The backend is known once a GUI pass has run; a panel made before that makes its textures at its first pass.
    void MakeTextures()
    {
        if (!_sliderBg.IsValid) _sliderBg = Gui.CreateTexture(150, 20, Color.White);
        if (!_thumbBg.IsValid) _thumbBg = Gui.CreateTexture(20, 20, Color.Red);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Z)) IsDebug = !IsDebug;
        // Real time, so the texts keep coming while the slider holds the game still.
        m_UpdateShowDeltaTime += SceneObject.Manager.Time.UnscaledDeltaTime;
        if (!(m_UpdateShowDeltaTime >= RefreshSeconds)) return;
        m_UpdateShowDeltaTime = 0f;
        RefreshTexts();
    }

    void RefreshTexts()
    {
        m_fpsStr = FpsLabel(SceneFight.fps);
        m_memory = MemoryLabel(GC.GetTotalMemory(false));
        m_resolution = DeviceFacts.ScreenWidth.ToString(CultureInfo.InvariantCulture) + " X " + DeviceFacts.ScreenHeight.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"Fps:" and the rate rounded to a whole number, halves to even.</summary>
    public static string FpsLabel(float fps) => "Fps:" + MathF.Round(fps, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>"Memory:" and the bytes in millions rounded to 2 decimals, halves to even, then "M".</summary>
    public static string MemoryLabel(long bytes) =>
        "Memory:" + Math.Round(bytes / 1e6, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "M";

    protected override void OnGui()
    {
        if (!IsDebug) return;
        MakeTextures();
        if (!IsEditorPanel)
        {
            // The height is the font size of this style: a 30-pixel line that fits above the screen's bottom edge
            // (a height of 500 drew the rate so large that only the top of its glyphs showed).
            GUIHelper.GUIString(m_fpsStr, 10, DeviceFacts.ScreenHeight - FpsLineHeight - 5, 200, FpsLineHeight, Script.EGUIStyle.Cyan);
            return;
        }
        GUIHelper.GUIButton("Restart", 10, 150, 150, 40, _restart);
        GUIHelper.GUIString(m_resolution, 10, 220, 500, 30, Script.EGUIStyle.Cyan);
        GUIHelper.GUIString(m_memory, 10, 255, 500, 30, Script.EGUIStyle.Cyan);
        GUIHelper.GUIString(m_fpsStr, 10, 290, 500, 30, Script.EGUIStyle.Cyan);
        _addSkillId = GUIHelper.GUITextField(10, 325, 120, 20, _addSkillId);
        GUIHelper.GUIButton("AddSkill", 10, 360, 120, 30, _addSkill);
        _timeScale = Gui.HorizontalSlider(new ScreenRect(10, 500, 150, 20), _timeScale, 0f, MaxTimeScale, _sliderBg, _thumbBg);
        GUIHelper.GUIButton("R", 170, 495, 30, 30, _resetTimeScale);
        ApplyTimeScale();
        GUIHelper.GUIString(string.Format(CultureInfo.InvariantCulture, "TimeScale:{0}", _timeScale), 10, 535, 120, 30, Script.EGUIStyle.Small);
    }

    void ApplyTimeScale()
    {
        var manager = SceneObject.Manager;
        if (float.IsFinite(_timeScale) && MathF.Abs(manager.TimeScale - _timeScale) > 0.01f) manager.TimeScale = _timeScale;
    }

    static void Restart()
    {
        TableDatabase.ClearCache();
        JSManager.Restart();
    }

    /// <summary>
    /// Queues one AddSkill command for every whole number among the comma-separated parts of the text; the other
    /// parts are skipped. The number of commands queued.
    /// </summary>
    public static int QueueAddSkills(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var queued = 0;
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.AddSkill, id));
            queued++;
        }
        return queued;
    }

    protected override void OnDestroy()
    {
        Gui.DestroyTexture(_sliderBg);
        Gui.DestroyTexture(_thumbBg);
        _sliderBg = _thumbBg = default;
    }
}
