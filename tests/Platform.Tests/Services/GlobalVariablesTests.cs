/*
 * Puts the global variable store through unreadable and damaged files, bad values and failing
 * writes. The store is static and reads its file on first use after a runtime starts, so tests
 * place the file in the world's data folder before they touch a variable. Changes are saved in the
 * background as the world ticks, which is why several tests let seconds pass before they look at
 * the disk.
 */
using System.Text;
using Platform.StateMachines;
using TestKit;
using static Platform.Tests.Services.MachineKit;

namespace Platform.Tests.Services;

/// <summary>The global store against files it cannot read, damaged files, bad numbers and failing writes.</summary>
public sealed class GlobalVariablesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own world, and
    /// Dispose ends it.
    /// </summary>
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string StorePath => Path.Combine(_w.DataDir, GlobalVariables.FileName);

    /// <summary>
    /// Copies set aside carry a suffix after the normal file name, hence the wildcard; sorting
    /// makes the result independent of directory order.
    /// </summary>
    private string[] AsideCopies() => Directory.GetFiles(_w.DataDir, GlobalVariables.FileName + ".damaged-*").Order().ToArray();

    /// <summary>
    /// Money is global, so the amount lives in the store and the start value counts only when the
    /// store has none. Each Pay taken in Idle adds 100.
    /// </summary>
    private StateMachine Wallet(float start = 0) => _w.Object("Wallet").AddMachine("Wallet", [Number("money", start, global: true)],
        State("Idle", [], ("Pay", "Paying")),
        State("Paying", [Act("AddNumber", a => { a.variable = "money"; a.value = 100; })], ("Back", "Idle")));

    [Fact]
    public void A_file_that_cannot_be_read_is_never_written_over_and_the_wallet_still_works()
    {
        // As root permissions do not stop a read, so the store is pointed at a file the system refuses to read.
        bool root = Environment.UserName == "root";
        if (root) File.CreateSymbolicLink(StorePath, "/proc/self/mem");
        else
        {
            File.WriteAllText(StorePath, """{"version":1,"variables":{"money":900}}""");
            File.SetUnixFileMode(StorePath, UnixFileMode.None);
        }
        var before = root ? null : File.ReadAllBytes(StorePath);

        var wallet = Wallet();
        wallet.SendEvent("Pay");
        // The 900 in the file could not be read, so the sum is the start value 0 plus 100.
        Assert.Equal(100f, wallet.GetNumber("money"));
        // Long enough for a background save to have been tried; it must not replace the file
        // either.
        _w.TickSeconds(3);

        Assert.False(GlobalVariables.Save());
        Assert.False(GlobalVariables.CanSave);
        Assert.Equal(1, _w.Log.Count("could not be read"));
        // A save that swapped in a new file would have removed the link, so an unchanged link
        // target proves that nothing was written.
        if (root) Assert.Equal("/proc/self/mem", new FileInfo(StorePath).LinkTarget);
        else
        {
            File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(before, File.ReadAllBytes(StorePath));
        }
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38. In each case one of three entries is bad, so
    /// money and house must survive. The first argument only labels the case.
    /// </summary>
    [Theory]
    [InlineData("a number too large for the store", """{"version":1,"variables":{"money":250,"debt":1e39,"house":"Bungalow"}}""", "'debt'")]
    [InlineData("a value that is neither number nor text", """{"version":1,"variables":{"money":250,"debt":[1],"house":"Bungalow"}}""", "'debt'")]
    [InlineData("an empty name", """{"version":1,"variables":{"money":250,"":3,"house":"Bungalow"}}""", "the name is empty")]
    public void A_bad_entry_is_skipped_and_reported_and_the_rest_is_kept(string _, string json, string reported)
    {
        File.WriteAllText(StorePath, json);

        Assert.Equal(250f, GlobalVariables.GetNumber("money"));
        Assert.Equal("Bungalow", GlobalVariables.GetText("house"));
        Assert.Equal(2, GlobalVariables.Names.Count);
        var error = Assert.Single(_w.Log.Errors).Message;
        Assert.Contains(reported, error);
        Assert.Contains("1 bad entry skipped", error);

        // The original is set aside, the kept entries are written back.
        var aside = Assert.Single(AsideCopies());
        Assert.Equal(json, File.ReadAllText(aside));
        Assert.Contains(aside, error);
        Assert.True(GlobalVariables.Save());
        Assert.Contains("Bungalow", File.ReadAllText(StorePath));
    }

    [Fact]
    public void Invalid_utf8_in_a_text_is_reported_instead_of_silently_replaced()
    {
        var bytes = Encoding.UTF8.GetBytes("""{"version":1,"variables":{"money":5,"owner":"Ann X"}}""");
        // X occurs once, inside the owner text. Replacing it with 0xFF, a byte that never appears
        // in valid UTF-8, damages that text and leaves the JSON structure intact.
        int x = Array.IndexOf(bytes, (byte)'X');
        bytes[x] = 0xFF;
        File.WriteAllBytes(StorePath, bytes);

        Assert.Equal(5f, GlobalVariables.GetNumber("money"));
        Assert.False(GlobalVariables.Contains("owner"));
        Assert.Contains(_w.Log.Errors, e => e.Message.Contains("'owner': the text is not valid UTF-8"));
    }

    [Fact]
    public void Damaged_files_are_set_aside_under_new_names_and_never_over_an_earlier_copy()
    {
        File.WriteAllText(StorePath, "{ first damage");
        Assert.Equal(0f, GlobalVariables.GetNumber("money"));
        // The store belongs to the current runtime, so a new one forgets what was loaded. The
        // first damaged file has been moved away by then, which leaves its name free for the
        // second.
        new Runtime(); // a fresh start reads the store again
        File.WriteAllText(StorePath, "{ second damage");
        Assert.Equal(0f, GlobalVariables.GetNumber("money"));

        var copies = AsideCopies();
        Assert.Equal(2, copies.Length);
        // Sorts by content, so the check does not depend on how the two copies were named.
        Assert.Equal(["{ first damage", "{ second damage"], copies.Select(File.ReadAllText).Order());
    }

    [Theory]
    [InlineData("infinity", float.PositiveInfinity)]
    [InlineData("not a number", float.NaN)]
    public void A_non_finite_number_is_refused_and_saving_goes_on(string _, float bad)
    {
        var wallet = Wallet(40);
        GlobalVariables.SetNumber("money", bad);
        Assert.Equal(40f, wallet.GetNumber("money"));
        Assert.Contains(_w.Log.Errors, e => e.Message.Contains("only finite numbers are kept"));

        // A refused value must not block the store: the next valid number is accepted and reaches
        // the disk within 1.5 s.
        GlobalVariables.SetNumber("money", 45);
        _w.TickSeconds(1.5f);
        Assert.Contains("45", File.ReadAllText(StorePath));
    }

    [Fact]
    public void A_failing_write_is_logged_once_retried_with_growing_pauses_and_leaves_no_temporary_file()
    {
        // A folder where the file should be: every write fails until it is gone.
        Directory.CreateDirectory(StorePath);
        var wallet = Wallet();
        wallet.SendEvent("Pay");
        // FailedSaves changes with each failed try, so counting its changes counts the attempts
        // without looking into the timing.
        int attempts = 0, lastFailed = 0;
        // Runs 20 s at 60 frames a second. With pauses of 1, 2, 4 and 8 s the tries fall at about
        // 1, 3, 7 and 15 s, and the next would come at about 31 s.
        for (int f = 0; f < 60 * 20; f++)
        {
            _w.Tick();
            if (GlobalVariables.FailedSaves != lastFailed) { attempts++; lastFailed = GlobalVariables.FailedSaves; }
        }
        // Twenty seconds: tries after 1, 2, 4, 8 s of waiting, not twenty.
        Assert.InRange(attempts, 3, 6);
        Assert.Equal(1, _w.Log.Count("could not be written"));
        Assert.Empty(Directory.GetFiles(_w.DataDir, "*" + SafeFile.TempSuffix, SearchOption.AllDirectories));

        Directory.Delete(StorePath);
        // By now the pause may have grown to 16 s, so 40 s surely includes the next try, which
        // succeeds because the folder is gone.
        _w.TickSeconds(40);
        Assert.Contains("100", File.ReadAllText(StorePath));
        // Recovery is logged once as well, and the failure counter returns to 0.
        Assert.Equal(1, _w.Log.Count("are written to"));
        Assert.Equal(0, GlobalVariables.FailedSaves);
    }
}
