/*
 * Drives PinBallDataManager through its two modes: recording, entered by reading FakeMe first, and
 * play, entered by reading Me first. WriteToProto files runs into m.data, while GetPath answers
 * from m.filedata; in recording mode both are the same table, in play mode filedata is the
 * packaged one. A key holds up to three moves, and filling one rewrites the working file in
 * recording mode. Tests must set Packaged or the working file before their first read of Me or
 * FakeMe, because that read loads the table and fixes the mode until ForgetInstance runs in the
 * fixture.
 */
using Google.Protobuf;
using Talvane.Engine;
using Talvane.Host.Pinball;

namespace Talvane.Host.Tests.Pinball;

public sealed class ManagerTests : PinballFixture
{
    /// <summary>
    /// A key is port, three hit counts and bucket joined by '%'. The manager files under the key it
    /// is given and does not recount: the tests put runs without any hits under this one, although
    /// its counts are 2, 3 and 0.
    /// </summary>
    private const string KEY = "Port3%2%3%0%reward5";

    [Fact]
    public void Recording_without_a_working_file_starts_empty_and_rewrites_the_file_when_a_key_fills()
    {
        var m = PinBallDataManager.FakeMe;
        // The fixture's folder starts empty, so reading FakeMe made this file. An empty protobuf
        // message encodes to zero bytes, which is why length 0 is still a readable, empty table.
        Assert.True(File.Exists(WorkingFile));
        Assert.Equal(0, new FileInfo(WorkingFile).Length);
        Assert.Same(m.data, m.filedata);

        // Ids follow filing order across keys: this run takes id 0, so the three runs filed next
        // under KEY take 1, 2 and 3.
        m.WriteToProto(Run("Port1", "reward1", 4), Counts(Run("Port1", "reward1", 4)), "Port1%0%0%0%reward1");
        m.WriteToProto(Run("Port3", "reward5"), new(), KEY);
        m.WriteToProto(Run("Port3", "reward5"), new(), KEY);
        Assert.Equal(0, new FileInfo(WorkingFile).Length); // no key full yet

        m.WriteToProto(Run("Port3", "reward5"), new(), KEY);
        var saved = ReadWorkingFile();
        // Filling KEY saves the whole table, including the lone Port1 move whose own key holds one
        // of three.
        Assert.Equal(m.data, saved);
        Assert.Equal(4, saved.AllMoves.Count);
        Assert.Equal(new[] { 1, 2, 3 }, saved.MoveDic[KEY].IdList);
        Assert.Equal(1, m.fullEntry);
        Assert.True(m.isFull[KEY]);
        // The save goes through a ".tmp" file beside the target, and nothing of it may remain
        // after a successful write.
        Assert.False(File.Exists(WorkingFile + ".tmp"));
        AssertWellFormed(saved);

        // A fourth run under the full key is dropped and uses no id; the next new key gets id 4.
        m.WriteToProto(Run("Port3", "reward5", 9), new(), KEY);
        m.WriteToProto(Run("Port2", "reward2"), new(), "Port2%0%0%0%reward2");
        Assert.Equal(5, m.data.AllMoves.Count);
        Assert.Equal(new[] { 4 }, m.data.MoveDic["Port2%0%0%0%reward2"].IdList);
        Assert.Equal(1, m.fullEntry);
        AssertWellFormed(m.data);

        // Filed moves are served at once in recording mode.
        Assert.Contains("\"port\": \"Port2\"", m.GetPath("Port2%0%0%0%reward2"));
    }

    [Fact]
    public void A_move_carries_the_run_and_only_rewards_of_obstacles_1_to_99()
    {
        var m = PinBallDataManager.FakeMe;
        // Seven hits give EndFrame 100 + 7 = 107. The counts become 0:1, 3:1, 7:3 and 1001:2, and
        // the entry added for 100 tests the upper bound, so just 3 and 7 survive as rewards. All
        // seven hits still have to appear in the move.
        var run = Run("Port4", "reward9", 0, 7, 3, 1001, 7, 1001, 7);
        var counts = Counts(run);
        counts[100] = 1;

        m.WriteToProto(run, counts, "Port4%0%0%0%reward9");

        var move = Assert.Single(m.data.AllMoves);
        Assert.Equal(new[] { (3, 1), (7, 3) }, move.Rewards.Select(r => (r.RewardId, r.Count)));
        Assert.Equal(("Port4", "reward9", 107, 0f, 420f), (move.Port, move.Bucket, move.EndFrame, move.StartPos.X, move.StartPos.Y));
        Assert.Equal(run.h.Select(h => (h.f, h.i, h.p.X, h.p.Y, h.v.X, h.v.Y)),
            move.Hits.Select(h => (h.Frame, h.ObstacleIndex, h.Pos.X, h.Pos.Y, h.Velocity.X, h.Velocity.Y)));
    }

    [Theory]
    [InlineData(null, "reward1")]
    [InlineData("Port1", null)]
    public void A_run_without_port_or_bucket_is_refused_and_nothing_is_filed(string? port, string? bucket)
    {
        var m = PinBallDataManager.FakeMe;
        // The refusal has to come before any state changes. If moveIndex advanced or a move were
        // added first, later ids would no longer equal their positions in AllMoves.
        Assert.Throws<ArgumentNullException>(() => m.WriteToProto(Run(port, bucket), new(), "Port1%0%0%0%reward1"));
        Assert.Empty(m.data.AllMoves);
        Assert.Empty(m.data.MoveDic);
        Assert.Equal(0, m.moveIndex);
    }

    [Fact]
    public void Play_mode_serves_the_packaged_table_and_files_into_a_separate_one()
    {
        // TableWith numbers moves in order: KEY gets id 0, the reward8 key ids 1 to 3, and the
        // reward10 key id 4.
        Packaged = Bytes(TableWith(new[] { (KEY, 1), ("Port5%1%1%0%reward8", 3), ("Port5%1%1%0%reward10", 1) }));
        var m = PinBallDataManager.Me;
        Assert.Equal(new[] { PinBallDataManager.PACKAGED_TABLE_PATH }, LoadedPaths);
        Assert.Same(m, PinBallDataManager.FakeMe); // the first read decides the mode
        Assert.NotSame(m.data, m.filedata);
        // Full keys are counted on load; with 1, 3 and 1 moves, just the reward8 key is full.
        Assert.Equal(1, m.fullEntry);

        // A key with one move always gives that move; id 0 prints without an "id" member.
        string only = m.GetPath(KEY);
        Assert.Equal(JsonFormatter.Default.Format(m.filedata.AllMoves[0]), only);
        Assert.DoesNotContain("\"id\"", only);
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Equal(only, m.GetPath(KEY)));

        // The redirected key is served from "Port5%1%1%0%reward8", each of its three moves in turn, never its own.
        var three = new[] { 1, 2, 3 }.Select(id => JsonFormatter.Default.Format(m.filedata.AllMoves[id])).ToHashSet();
        // The fixture seeds RandomSource.Shared, so the draws repeat from run to run. Ninety draws
        // over three moves average 30 each, and the band of 15 to 45 below catches a lopsided
        // choice without tying the test to one exact sequence.
        var drawn = Enumerable.Range(0, 90).Select(_ => m.GetPath("Port5%1%1%0%reward10")).ToList();
        Assert.Subset(three, drawn.ToHashSet());
        // Together with the subset check this makes the two sets equal: id 4, the redirected key's
        // own move, is never served, and ids 1, 2 and 3 each turn up.
        Assert.Superset(three, drawn.ToHashSet());
        Assert.All(three, json => Assert.InRange(drawn.Count(d => d == json), 15, 45));

        // Runs filed while playing go to the recording table only; refilling a key already full in the
        // packaged table neither counts nor writes.
        for (int i = 0; i < 3; i++) m.WriteToProto(Run("Port5", "reward8"), new(), "Port5%1%1%0%reward8");
        Assert.Equal(3, m.data.AllMoves.Count);
        Assert.Equal(5, m.filedata.AllMoves.Count);
        Assert.Equal(1, m.fullEntry);
        Assert.False(File.Exists(WorkingFile));
    }

    [Fact]
    public void Keys_that_the_table_does_not_hold_fail_with_the_key_named()
    {
        Packaged = Bytes(TableWith(new[] { (KEY, 2) }));
        var m = PinBallDataManager.Me;
        var e = Assert.Throws<KeyNotFoundException>(() => m.GetPath("Port3%2%3%0%reward6"));
        Assert.Contains("Port3%2%3%0%reward6", e.Message);
        Assert.Throws<KeyNotFoundException>(() => m.GetPath("port3%2%3%0%reward5")); // keys are case-sensitive
    }

    [Fact]
    public void An_id_outside_the_table_is_an_index_error()
    {
        var table = TableWith(new[] { (KEY, 1) });
        // The table holds one move, at position 0, so id 7 points past its end. Assert.Throws
        // wants the exact type, so the ArgumentOutOfRangeException that a protobuf repeated field
        // raises for a bad index would not pass.
        table.MoveDic[KEY].IdList[0] = 7;
        Packaged = Bytes(table);
        Assert.Throws<IndexOutOfRangeException>(() => PinBallDataManager.Me.GetPath(KEY));
    }

    [Fact]
    public void Without_the_asset_manager_or_a_readable_table_no_instance_is_kept_and_the_next_read_tries_again()
    {
        var loader = PinBallDataManager.s_packagedLoader;
        // With no loader delegate the manager turns to the asset manager, which the next line
        // resets. The delegate is put back afterwards for the cases that follow.
        PinBallDataManager.s_packagedLoader = null;
        Talvane.Host.Delivery.AssetsManager.ResetForTests();
        var early = Assert.Throws<InvalidOperationException>(() => PinBallDataManager.Me);
        Assert.Contains("asset manager", early.Message);

        PinBallDataManager.s_packagedLoader = loader;
        Packaged = null;
        var missing = Assert.Throws<InvalidOperationException>(() => PinBallDataManager.Me);
        Assert.Contains(PinBallDataManager.PACKAGED_TABLE_PATH, missing.Message);

        // Tag 0x0A announces a field of 0x7F = 127 bytes, but one byte follows, so parsing fails
        // as truncated.
        Packaged = new byte[] { 0x0A, 0x7F, 0x01 };
        Assert.Throws<InvalidProtocolBufferException>(() => PinBallDataManager.Me);

        Packaged = Bytes(TableWith(new[] { (KEY, 1) }));
        // This fourth read succeeds only because none of the three failures left an instance
        // behind. EndFrame is 200 + id, here 200 + 0.
        Assert.Equal(200, Assert.Single(PinBallDataManager.Me.filedata.AllMoves).EndFrame);
    }

    [Fact]
    public void A_complete_packaged_table_writes_the_recording_table_once_then_files_no_more()
    {
        Packaged = Bytes(TableWith(PathKeysAll().Select(k => (k, 3))));
        var m = PinBallDataManager.Me;
        // 3520 agrees with 5 ports, 4 possible counts (0 to 3) for each of three pegs, and 11
        // buckets: 5 * 64 * 11.
        Assert.Equal(3520, m.fullEntry);

        // With the full count already reached, this call first saves the recording table and sets
        // written, then files its run. That order explains a zero-length file next to one move in
        // memory.
        m.WriteToProto(Run("Port1", "reward1"), new(), "Port1%0%0%0%reward1");
        Assert.True(File.Exists(WorkingFile));
        Assert.Equal(0, new FileInfo(WorkingFile).Length); // the still empty recording table
        Assert.True(m.written);
        Assert.Single(m.data.AllMoves);

        // Once written is set, a run is dropped even when its key is new to the recording table.
        m.WriteToProto(Run("Port1", "reward2"), new(), "Port1%0%0%0%reward2");
        Assert.Single(m.data.AllMoves);
    }

    [Fact]
    public void A_resumed_recording_numbers_new_moves_after_the_stored_ones()
    {
        File.WriteAllBytes(WorkingFile, Bytes(TableWith(new[] { (KEY, 2), ("Port1%0%0%0%reward1", 1) })));
        var m = PinBallDataManager.FakeMe;
        // The stored moves use ids 0, 1 and 2, so numbering resumes at 3. Restarting at 0 would
        // break the rule that an id equals its move's position.
        Assert.Equal(3, m.moveIndex);

        m.WriteToProto(Run("Port3", "reward5"), new(), KEY);
        Assert.Equal(m.data, ReadWorkingFile()); // the key filled, so the file was rewritten
        m.WriteToProto(Run("Port2", "reward2"), new(), "Port2%0%0%0%reward2");

        // Ids under a key need not be adjacent: id 2 belongs to the Port1 key stored between them.
        Assert.Equal(new[] { 0, 1, 3 }, m.data.MoveDic[KEY].IdList);
        Assert.Equal(new[] { 4 }, m.data.MoveDic["Port2%0%0%0%reward2"].IdList);
        AssertWellFormed(m.data);
    }

    [Fact]
    public void A_full_recording_keeps_going_only_for_one_last_write()
    {
        File.WriteAllBytes(WorkingFile, Bytes(TableWith(PathKeysAll().Select(k => (k, 3)))));
        var m = PinBallDataManager.FakeMe;
        Assert.Equal(3520, m.fullEntry);

        m.WriteToProto(Run("Port6", "reward1"), new(), "Port6%0%0%0%reward1"); // outside the key space: a new key
        // 3520 keys with three moves each make 10560, and the last accepted run adds one.
        Assert.Equal(10561, m.data.AllMoves.Count);
        Assert.Equal(10560, ReadWorkingFile().AllMoves.Count); // written before the run was filed
        m.WriteToProto(Run("Port6", "reward2"), new(), "Port6%0%0%0%reward2");
        Assert.Equal(10561, m.data.AllMoves.Count);
        AssertWellFormed(m.data);
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_working_file_whole()
    {
        var m = PinBallDataManager.FakeMe;
        for (int i = 0; i < 3; i++) m.WriteToProto(Run("Port3", "reward5"), new(), KEY);
        byte[] before = File.ReadAllBytes(WorkingFile);
        Assert.NotEmpty(before);

        // A directory with the temporary file's name makes creating that file fail, so the save
        // stops before the real working file is touched.
        Directory.CreateDirectory(WorkingFile + ".tmp"); // the temporary file cannot be made
        for (int i = 0; i < 2; i++) m.WriteToProto(Run("Port1", "reward1"), new(), "Port1%0%0%0%reward1");
        // The exception type for this failure varies by platform, so it is captured and tested
        // against both types; Assert.Throws would accept one.
        var failure = Record.Exception(() => m.WriteToProto(Run("Port1", "reward1"), new(), "Port1%0%0%0%reward1"));
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());

        Assert.Equal(before, File.ReadAllBytes(WorkingFile));
        // The key is marked full and counted before the save is tried, so both changes stay
        // although the write threw.
        Assert.True(m.isFull.ContainsKey("Port1%0%0%0%reward1"));
        Assert.Equal(2, m.fullEntry);
    }

    private static IEnumerable<string> PathKeysAll() => PathKeys.All();
}
