/*
 * Plays one headless session of the sample game and gathers the bound members its scripts touch,
 * then fails if the scripting reference has no text for one of them. A handler on
 * LuaEnv.MemberUsed fills a set while the session goes from lobby to machine, through a round,
 * back and into a restart. Once the handler is detached, the set is checked against ScriptDocs.
 * Only what the session reaches is checked, so a feature outside that path needs another step
 * here.
 */
using System.Reflection;
using Talvane.Desktop.Tests.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host;
using Talvane.Host.Core.Scripting;
using Talvane.Host.UI;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>The scripting reference says what every class and member the sample game uses does.</summary>
[Collection("gl window")]
public sealed class ReferenceCoverageTests(GlWindowFixture gl, ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessGame _game = new(output);

    public void Dispose() => _game.Dispose();

    [DisplayFact]
    public void Every_class_and_member_the_sample_game_uses_has_a_sentence_in_the_reference()
    {
        var used = new HashSet<(Type Type, string Member, MemberInfo[] Infos)>();
        void Note(Type type, BoundMember m)
        {
            // Keeps the reflection objects that ScriptDocs is asked about later. A method brings
            // its whole overload group, the other kinds bring one entry, and an unknown kind
            // brings none, which the check below accepts as described.
            MemberInfo[] infos = m switch
            {
                MethodGroup g => g.Overloads,
                BoundField f => [f.Field],
                BoundProperty p => [p.Property],
                BoundEvent e => [e.Event],
                _ => [],
            };
            lock (used) used.Add((type, m.Name, infos));
        }
        // Attached before the start, so members used while the scripts load are recorded too.
        LuaEnv.MemberUsed += Note;
        try
        {
            gl.Run(r => _game.Run(null, (rt, _) =>
            {
                var packaged = Path.Combine(AppContext.BaseDirectory, "Packaged");
                PackagedResources.RootOverride = packaged;
                UIEffectShaders.LoadFolder(Path.Combine(packaged, "Shaders"));
                var startAgain = HeadlessGame.StepUntil(rt, () => rt.FindFirst<ClickCounter>());
                var lobby = startAgain.Owner.Parent!;
                HeadlessGame.StepUntil(rt, () => lobby.FindPath("ContentStatus")!.Get<TextLabel>()!.Text == "Content: ready" ? lobby : null);
                lobby.FindPath("Machines/Machine1")!.Get<Button>()!.Press();
                var screen = HeadlessGame.StepUntil(rt, () => HeadlessGame.MachineRoot(rt));
                // a whole round: spin, win, coins, dice
                for (int i = 0; i < 240; i++) rt.Step(1f / 60f);
                screen.FindPath("MachineScreen/TopBar/BackButton")!.Get<Button>()!.Press();
                for (int i = 0; i < 5; i++) rt.Step(1f / 60f);
                startAgain.Owner.Get<Button>()!.Press();
                // The lobby's old counter can still be found before the restart has replaced it,
                // so the wait ends only on a different instance.
                HeadlessGame.StepUntil(rt, () => rt.FindFirst<ClickCounter>() is { } c && !ReferenceEquals(c, startAgain) ? c : null);
            }));
        }
        finally { LuaEnv.MemberUsed -= Note; }

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in used.Select(u => u.Type).Distinct())
            if (ScriptDocs.Of(type) == null) missing.Add("class " + (ScriptRegistry.PathOf(type) ?? type.Name));
        foreach (var (type, member, infos) in used)
        {
            // Overloads are looked up together: a method with three of them makes one query for
            // the group. The method case has to come first, since a method with a single overload
            // would match the one-element case as well.
            bool described = infos switch
            {
                [MethodBase, ..] => ScriptDocs.Of(infos.Cast<MethodBase>()) != null,
                [var one] => ScriptDocs.Of(one) != null,
                _ => true,
            };
            if (!described) missing.Add((ScriptRegistry.PathOf(type) ?? type.Name) + "." + member);
        }
        output.WriteLine($"{used.Count} members of {used.Select(u => u.Type).Distinct().Count()} classes used; {missing.Count} without a sentence:");
        foreach (var m in missing) output.WriteLine(m);
        // Without this floor, a session that recorded nothing would leave the missing list empty
        // and pass.
        Assert.True(used.Count > 100, "the run used too few members to say anything");
        Assert.Empty(missing);
    }
}
