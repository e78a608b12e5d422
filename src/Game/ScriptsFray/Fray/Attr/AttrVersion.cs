// A creature's attribute version: a number that changes whenever something its effective attributes are worked out
// from changes on that creature (its FightAttributes, the buffs in its list and their numbers, its squad). Memos of
// worked-out attributes keep the versions of every link of the chain they read and are trusted only while those
// still match; a creature without a version is never memoised. Written by every change of those inputs:
//   - a buff recorded onto the creature (FactoryHelper.CreateBuff), its numbers set or switched (the buff update),
//     and the buff entity destroyed (FactoryDestroyEntitySystem: until then a removed buff still answers queries);
//   - AttrHelper.AddAttr and the material count the UI sets;
//   - a character joining the squad (its CharactersBuffer entry).
// A summon parent, a table id and a hero's numbers are set when the creature is made, with its first version.
// A change recorded in a command buffer takes its number when recorded and lands at that buffer's playback, when the
// recording update returns; memos are only worked out by updates that record no such change.
using Fray.Engine.Ecs;

namespace Fray;

public struct AttrVersion
{
    public uint Value;

    static uint _last;

    /// <summary>A number no version has had before (shared by every world, so equal means unchanged).</summary>
    public static uint Next() => Interlocked.Increment(ref _last);

    /// <summary>A fresh version for a creature being made.</summary>
    public static AttrVersion New() => new() { Value = Next() };

    /// <summary>Records a new version for the creature, when it carries one.</summary>
    public static void Touch<TRecorder>(Entity creature, ComponentLookup<AttrVersion> versions, TRecorder commands) where TRecorder : ICommandRecorder
    {
        if (versions.Has(creature)) commands.Set(creature, New());
    }

    /// <summary>Gives the creature a new version at once, when it carries one; the lookup must be writable.</summary>
    public static void TouchNow(Entity creature, ComponentLookup<AttrVersion> versions)
    {
        if (versions.Has(creature)) versions.GetRef(creature).Value = Next();
    }
}
