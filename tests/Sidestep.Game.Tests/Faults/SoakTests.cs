/*
 * Checks the soak run in two ways: a short real soak through the command line, judged by its
 * report and log, and the leak bound alone, fed with made-up samples. The second needs no game
 * run, so it can place counts exactly at and just over the limit.
 */
using Sidestep.Soak;

namespace Sidestep.Game.Tests.Faults;

[Collection(Menus.MenuCollection.Name)]
public sealed class SoakTests : IDisposable
{
    private const long Mb = 1024 * 1024;

    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-soak-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AShortSoakPlaysMenuAndGameWithFaultsAndStaysWithinTheBound()
    {
        // 0.05 is in hours: 180 s of play, hence the end sample at 00:03:00 below.
        var (status, output, error) = AppRun.Run(["soak", "0.05", "--seed", "3", "--data-dir", _dir]);
        Assert.True(status == 0, output + error);
        Assert.Matches(@"soak start: play 00:01:00 in \w+: live objects \d+, pending sequences \d+, scheduled calls \d+, managed memory [\d.]+ MB", output);
        Assert.Matches(@"soak end:   play 00:03:00 in \w+: live objects \d+", output);
        Assert.Contains("soak: within the bound", output);
        var log = File.ReadAllText(Path.Combine(_dir, "player.log"));
        Assert.Contains("Scene loaded: MainView", log);
        Assert.Contains("Scene loaded: GameView", log);
    }

    public static TheoryData<string, string?> Bounds() => new()
    {
        // first half; second half (scene:objects,sequences,calls,MB each); the problem, or null within the bound
        { "GameView:1000,5,3,20 MainView:200,2,1,18 | GameView:1000,5,3,20 MainView:200,2,1,18", null },
        { "GameView:1000,5,3,20 | GameView:1314,5,3,20", null },
        { "GameView:1000,5,3,20 | GameView:1315,5,3,20", "live objects 1315 in GameView" },
        { "GameView:1000,5,3,20 | GameView:1000,71,3,20", "pending sequences 71 in GameView" },
        { "GameView:1000,5,3,20 | GameView:1000,5,68,20", "scheduled calls 68 in GameView" },
        { "MainView:200,2,1,18 | GameView:5000,50,50,18", null },
        { "GameView:1000,5,3,20 | GameView:1000,5,3,42", "managed memory 42.0 MB at the end, above 41.0 MB" },
        { "GameView:1000,5,3,20 | GameView:1000,5,3,41", null },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void TheBoundAllowsAQuarterAndASmallAllowanceOverTheFirstHalfOfTheSameScene(string counts, string? problem)
    {
        var halves = counts.Split(" | ");
        // The halves are joined into one list with no mark between them, so a row must give both
        // the same number of samples.
        var samples = halves[0].Split(' ').Concat(halves[1].Split(' ')).Select(Sample).ToList();
        var found = SoakRun.BoundProblem(samples);
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.StartsWith(problem, found);
        }
    }

    private static SoakSample Sample(string text)
    {
        // "GameView:1000,5,3,20" becomes the scene name and four integers, the last turned from MB
        // into bytes.
        var (scene, numbers) = (text.Split(':')[0], text.Split(':')[1].Split(',').Select(int.Parse).ToArray());
        return new SoakSample(0, scene, numbers[0], numbers[1], numbers[2], numbers[3] * Mb, 0);
    }
}
