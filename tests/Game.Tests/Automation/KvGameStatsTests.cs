/*
 * Checks the performance sampler, which collects frame times, automation requests and a comment
 * and writes one CSV line for each sample of just over a second. One test runs it through the
 * driver and real commands; the others create it with Sampler and call Cycle with chosen frame
 * times, so sample limits do not depend on the clock. Start opens a file with the header, Cycle
 * closes samples and Query reads the file back. Lines, Columns and Column take that text apart for
 * the assertions.
 */
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;

namespace Kestavon.Tests.Automation;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class KvGameStatsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestavon-stats-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Gives the world the test's data folder.</summary>
    private void UseFolder(World world) => world.Local<ApplicationState>().DataFolder = new DataFolder(_dir);

    public void Dispose()
    {
        // Tests that never start sampling may leave no folder behind; the
        // DirectoryNotFoundException is an IOException and is ignored.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly string Header = KvStats.GetCsvColumns();

    /// <summary>Reads one CSV line by RFC 4180: quoted fields, doubled quotes.</summary>
    private static List<string> Columns(string line)
    {
        var cols = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                // Two quotes inside a quoted field stand for one character, so the second is
                // skipped with i++. This has to be tested before the closing quote, or "" would
                // end the field early.
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else cell.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { cols.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(ch);
        }
        // The last field has no comma after it and is added here. An empty comment at the end of a
        // line therefore still counts as a column.
        cols.Add(cell.ToString());
        return cols;
    }

    /// <summary>
    /// Drops empty entries, because the newline at the end of the file would otherwise count as an
    /// extra line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A plain split is enough for the header as long as no column name contains a comma. An
    /// unknown name gives -1, which fails when used as an index.
    /// </summary>
    private static int Column(string name) => Array.IndexOf(Header.Split(','), name);

    /// <summary>
    /// Gives a sampler whose Cycle the test calls itself. A fixed time replaces the clock only when
    /// one is passed, which makes file names predictable.
    /// </summary>
    private (HeadlessHost host, KvGameStats stats) Sampler(DateTime? now = null)
    {
        var host = new HeadlessHost();
        UseFolder(host.World);
        var stats = new KvGameStats(host.World);
        if (now is { } t) stats.Now = () => t;
        return (host, stats);
    }

    [Fact]
    public void A_three_second_run_through_the_driver_writes_the_header_and_two_or_three_samples_with_the_requests_of_each()
    {
        using var h = new AutomationHarness();
        UseFolder(h.World);
        var c = h.Connect();
        Assert.Equal("\"\"", h.Request(c, "{\"commandName\":\"queryStats\",\"messageId\":\"q0\",\"startIndex\":0}").GetProperty("data").GetString());
        Assert.Equal("\"Ok\"", h.Request(c, "{\"commandName\":\"startStats\",\"messageId\":\"s-1\"}").GetProperty("data").GetString());
        h.Request(c, "{\"commandName\":\"comment\",\"messageId\":\"abc-123\",\"comment\":\"hello, \\\"world\\\"\"}");
        h.Host.StepSeconds(3);
        var reply = h.Request(c, "{\"commandName\":\"stopStats\",\"messageId\":\"e\"}");
        // data holds the CSV as a JSON string, so it is decoded once more to get real newlines and
        // quotes.
        var text = JsonSerializer.Deserialize<string>(reply.GetProperty("data").GetString()!)!;

        var lines = Lines(text);
        Assert.Equal(Header, lines[0]);
        Assert.Equal(52, Columns(lines[0]).Count);
        // Three seconds are about 180 frames, and a sample needs a little over 60 to pass one
        // second. Two samples fit for certain, while the frames spent on requests may complete a
        // third.
        Assert.InRange(lines.Length - 1, 2, 3);
        var first = Columns(lines[1]);
        Assert.Equal(52, first.Count);
        // startStats is not recorded; the comment request and its text are, each in one column.
        Assert.Equal("comment", first[1]);
        Assert.Equal("abc", first[2]);
        Assert.Equal("hello, \"world\"", first[51]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d$", first[0]);
        // Columns 0 to 2 are time, commands and message ids, and 51 is the comment; those between
        // must all be whole numbers.
        for (int i = 3; i < 51; i++) Assert.True(long.TryParse(first[i], out _), $"column {i} is {first[i]}");
        Assert.Equal("60", first[Column("FPSMax")]);
        Assert.Equal("-1", first[Column("ThermalStatusMedian")]);
        Assert.True(long.Parse(first[Column("SystemMemoryMax")]) > 0, "no working set");

        // The file is in GameStats of the data folder; querying it again after the stop gives the same text.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "GameStats"), "stats_*.csv"));
        var again = h.Request(c, "{\"commandName\":\"queryStats\",\"messageId\":\"q1\",\"startIndex\":1}");
        Assert.Equal(text, JsonSerializer.Deserialize<string>(again.GetProperty("data").GetString()!));
    }

    [Fact]
    public void A_sample_closes_in_the_first_frame_past_one_second_and_a_frame_of_no_time_counts_zero_fps()
    {
        var (_, stats) = Sampler();
        stats.Start();
        // A frame of no time would divide by zero, and counts as 0 frames per second instead.
        stats.Cycle(0f);
        stats.Cycle(0.5f);
        stats.Cycle(0.5f);
        Assert.Single(Lines(stats.Query(0)));   // exactly 1 s: still open
        // The total is now 1.25 s, past the limit, and this frame's 1 / 0.25 = 4 still belongs to
        // the sample it closes. The average is taken over the frames' rates and is not weighted by
        // their length.
        stats.Cycle(0.25f);
        var lines = Lines(stats.Query(0));
        Assert.Equal(2, lines.Length);
        var cols = Columns(lines[1]);
        Assert.Equal("4", cols[Column("FPSMax")]);
        Assert.Equal("0", cols[Column("FPSMin")]);
        Assert.Equal("2", cols[Column("FPSAvg")]);    // (0 + 2 + 2 + 4) / 4 frames
    }

    [Fact]
    public void Queries_give_the_whole_file_below_two_and_the_header_with_the_lines_from_the_index_above()
    {
        var (_, stats) = Sampler();
        Assert.Equal("", stats.Query(0));
        stats.Start();
        for (int i = 0; i < 4; i++)
        {
            stats.SetComment("sample " + (i + 1));
            // 1.5 s is past the limit in one step, so each pass writes exactly one line with its
            // own comment.
            stats.Cycle(1.5f);
        }
        var whole = stats.Query(0);
        Assert.Equal(whole, stats.Query(1));
        var all = Lines(whole);
        Assert.Equal(5, all.Length);
        Assert.Equal(Header + "\n" + all[3] + "\n" + all[4] + "\n", stats.Query(3));
        Assert.Equal("sample 3", Columns(all[3])[51]);
        Assert.Equal(Header + "\n", stats.Query(9));
    }

    [Fact]
    public void Requests_of_one_second_are_joined_and_message_ids_cut_at_their_first_dash()
    {
        var (_, stats) = Sampler();
        stats.SetCommandEvent(new KvCommandParams("findObject", "early"));   // not running: not recorded
        stats.SetComment("early");
        stats.Start();
        stats.SetCommandEvent(new KvCommandParams("findObject", "abc-123"));
        stats.SetCommandEvent(new KvCommandParams("getCurrentScene", "plain"));
        // A request without name or id still takes a place in the joined list as an empty entry,
        // which is why both expected texts end in a semicolon.
        stats.SetCommandEvent(new KvCommandParams(null, null));
        stats.Cycle(1.5f);
        var cols = Columns(Lines(stats.Query(0))[1]);
        Assert.Equal("findObject;getCurrentScene;", cols[1]);
        Assert.Equal("abc;plain;", cols[2]);
        Assert.Equal("", cols[51]);
    }

    /// <summary>
    /// A comma or quote is kept by quoting the field. A text that starts with =, +, - or @ gets an
    /// apostrophe in front, so a spreadsheet does not read it as a formula. A line break becomes
    /// one space, also when it is \r\n, because Lines and Query count lines.
    /// </summary>
    [Theory]
    [InlineData("a, \"quoted\" text", "a, \"quoted\" text")]
    [InlineData("=HYPERLINK(\"x\")", "'=HYPERLINK(\"x\")")]
    [InlineData("+1", "'+1")]
    [InlineData("-1", "'-1")]
    [InlineData("@cmd", "'@cmd")]
    [InlineData("two\nlines\r\nhere", "two lines here")]
    public void A_comment_stays_one_column_on_one_line(string comment, string written)
    {
        var (_, stats) = Sampler();
        stats.Start();
        stats.SetComment(comment);
        stats.Cycle(1.5f);
        var lines = Lines(stats.Query(0));
        Assert.Equal(2, lines.Length);
        var cols = Columns(lines[1]);
        Assert.Equal(52, cols.Count);
        Assert.Equal(written, cols[51]);
    }

    [Fact]
    public void A_long_comment_is_cut_at_a_thousand_characters()
    {
        var (_, stats) = Sampler();
        stats.Start();
        stats.SetComment(new string('x', 5000));
        stats.Cycle(1.5f);
        Assert.Equal(KvStats.MaxCommentLength, Columns(Lines(stats.Query(0))[1])[51].Length);
    }

    [Fact]
    public void Two_starts_within_one_second_write_two_files()
    {
        var (_, stats) = Sampler(new DateTime(2024, 5, 1, 14, 3, 59));
        stats.Start();
        stats.Cycle(1.5f);
        // Kept before the second Start, which moves externalPath to the new file.
        var firstPath = stats.externalPath;
        stats.Start();
        Assert.EndsWith("stats_2024-05-01_14-03-59.csv", firstPath);
        Assert.EndsWith("stats_2024-05-01_14-03-59_2.csv", stats.externalPath);
        // The first file keeps its header and its one sample. The second start adds _2 to the name
        // instead of overwriting, and Query then reads only the new file.
        Assert.Equal(2, Lines(File.ReadAllText(firstPath!)).Length);
        Assert.Equal(Header + "\n", stats.Query(0));
    }
}
