/*
 * Starts the game on a menu or level, kills it without shutdown after a random delay, then
 * inspects the store left on disk. A normal run on the same folder must then start without
 * complaint. Each round gets its own data folder, so only the first defaults record seen carries
 * over between rounds.
 */
using System.Text.Json;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Host.Tests.Faults;

/// <summary>The real executable killed outright at random moments while it runs a scene.</summary>
[Collection(nameof(KilledDuringPlayTests))]
public sealed class KilledDuringPlayTests
{
    // Far more frames than a round lasts: the run only ends by being killed.
    private const int Endless = 50_000_000;

    public static TheoryData<string, bool> Rounds() => new()
    {
        { "menu", false },
        { "menu", true },
        { "level", false },
        { "level", true },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_killed_run_leaves_the_old_or_the_new_record_and_the_next_run_starts_cleanly(string where, bool withProgress)
    {
        // The seed depends only on the case, so its delays repeat on every run: "menu" without
        // progress gives 4 * 31 + 0 = 124, with progress 125.
        var random = new Random(where.Length * 31 + (withProgress ? 1 : 0));
        var defaults = (string?)null;
        for (var round = 0; round < 5; round++)
        {
            var dir = withProgress ? SaveFiles.WithProgress() : Tools.TempDir();
            var args = new List<string>(SaveFiles.Args(dir, Endless));
            if (where == "level")
            {
                args.AddRange(["--level", "1"]);
            }
            using (var game = new GameProcess(args))
            {
                // From the first instant of start-up to well into the scene.
                Thread.Sleep(random.Next(0, 700));
                // A game that had already ended would make the kill prove nothing.
                Assert.False(game.HasExited, "the game ended by itself\n" + game.ErrSoFar);
                game.Kill();
            }

            var store = SaveFiles.StorePath(dir);
            if (File.Exists(store))
            {
                // Parsing throws on a half-written store, which fails the test.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(store));
                if (doc.RootElement.TryGetProperty(GameData.StorageKey, out var record))
                {
                    var text = record.GetString();
                    if (withProgress)
                    {
                        Assert.Equal(SaveFiles.Progress, text);
                    }
                    else
                    {
                        Assert.NotNull(GameData.FromJson(text!));
                        // The first record found becomes the reference; later rounds must match it
                        // exactly.
                        Assert.True(defaults is null || defaults == text, $"defaults differ: {text}");
                        defaults = text;
                    }
                }
                else
                {
                    Assert.False(withProgress, "the saved progress disappeared");
                }
            }
            else
            {
                // Without earlier progress a missing store is fine: the kill may come before the
                // first save.
                Assert.False(withProgress, "the store disappeared");
            }

            var next = GameProcess.Run(SaveFiles.Args(dir));
            Assert.Equal(120, next.AssertReachedMainMenu());
            Assert.DoesNotContain("fail:", next.Err, StringComparison.Ordinal);
            Assert.DoesNotContain("could not be read", next.Err, StringComparison.Ordinal);
            // A file set aside would mean the next start judged the store damaged.
            Assert.Empty(SaveFiles.KeptAside(dir));
            var after = SaveFiles.ReadRecord(dir);
            Assert.Equal(withProgress ? 5 : 1, after.allowLvls);
            SaveFiles.Remove(dir);
        }
    }
}
