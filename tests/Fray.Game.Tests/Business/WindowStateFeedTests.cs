/*
 * Checks that changes of the window's focus and pause state reach components in a fixed order, and
 * that the mediation wrapper follows the pause. The test changes the headless window between
 * frames, and RunFrame passes the changes on to a Probe that records its calls.
 */
using Fray.Engine;
using Fray.Engine.Backend.Headless;
using Fray.Engine.Scene;

namespace Fray.Game.Tests.Business;

// The window's focus and minimised state reach every component as the application's focus and pause.
[Collection(Fray.Game.Tests.TS.ScriptHostCollection.Name)]
public sealed class WindowStateFeedTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Static because AddComponent creates the probe; the test clears it first so that earlier
        /// calls do not count.
        /// </summary>
        public static readonly List<string> Calls = [];
        protected override void OnApplicationFocus(bool focused) => Calls.Add("focus " + focused);
        protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }

    [Fact]
    public void FocusIsLostBeforeThePauseAndRegainedAfterTheResumeAndMediationHearsThePause()
    {
        using var backends = HeadlessBackends.Create();
        var app = new GameApp(backends, LaunchOptions.Parse(["--headless"]));
        var window = (HeadlessWindow)backends.Window;
        Probe.Calls.Clear();
        var obj = new SceneObject("probe");
        obj.AddComponent<Probe>();
        new SceneObject("launcher").AddComponent<GameInit>();
        MediationSdk.SetInited(true);
        try
        {
            // The starting state is not a change, so the first frame must report nothing.
            app.Loop.RunFrame(0.016f);
            Assert.Empty(Probe.Calls);
            window.IsFocused = false;
            window.IsPaused = true;
            app.Loop.RunFrame(0.016f);
            Assert.True(MediationSdk.ServicePaused);
            // Focus is set first here too, yet the resume must be reported first: the order comes
            // from the frame loop, not from these assignments.
            window.IsFocused = true;
            window.IsPaused = false;
            app.Loop.RunFrame(0.016f);
            // With nothing changed, this frame would show up as a fifth call if a state were
            // reported twice.
            app.Loop.RunFrame(0.016f);
            Assert.Equal(["focus False", "pause True", "pause False", "focus True"], Probe.Calls);
            Assert.False(MediationSdk.ServicePaused);
        }
        finally
        {
            Startup.StartupStatics.Reset();
        }
    }
}
