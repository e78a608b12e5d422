// --state-hash: the battle's state hash about once a second of battle time, so two runs with one seed and one frame
// time can be compared line by line. Every battle frame is folded into the logged chain, so a difference in any
// frame shows in the next line. Frames, time and chain count from each battle's start: a battle played after others
// logs the lines it logs when played first.
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Diagnostics;

namespace Fray.Desktop;

static class StateHashLog
{
    public static void Attach(GameApp app)
    {
        ulong chain = 0;
        long frames = 0;
        var elapsed = 0.0;
        var nextLine = 0.0;
        app.BattleLeft += () =>
        {
            chain = 0;
            frames = 0;
            elapsed = 0;
            nextLine = 0;
        };
        app.Loop.Add(FramePhase.EndOfFrame, "state hash", t =>
        {
            var hash = BattleWorld.StateHash(app.Battle);
            if (hash == 0) return;
            chain = (chain ^ hash) * 1099511628211UL;
            frames++;
            elapsed += t.DeltaTime;
            if (elapsed < nextLine) return;
            nextLine += 1.0;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "State hash frame {0} time {1:F2}: {2:x16} chain {3:x16}", frames, elapsed, hash, chain));
        }, order: int.MaxValue);
    }
}
