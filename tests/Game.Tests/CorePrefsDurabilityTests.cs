/*
 * Starts a child that keeps saving the store, kills it, and reloads the store in this process to
 * see that one whole generation is there, 30 times over in the same folder. The child prints
 * "start N" for the generation it found and then a bare number for each save. The generation found
 * after a kill is carried in committed, and the next child must start from it. The data path is
 * process-wide state, so Dispose puts it back.
 */
using System.Diagnostics;
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class CorePrefsDurabilityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantrel-durability-").FullName;
    private readonly string _oldData = Application.persistentDataPath;

    public void Dispose()
    {
        Application.persistentDataPath = _oldData;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void KillingASavingProcessAtRandomMomentsLeavesTheOldOrTheNewStore()
    {
        const int Kills = 30;
        // The fixed seed repeats the delays, but the exact moment of a kill still depends on
        // scheduling.
        var rng = new System.Random(1234);
        int committed = 0;          // the newest generation a child reported as saved
        int killsMidRun = 0;
        var errors = new List<string>();
        Log.MessageReceived += OnLog;
        try
        {
            for (int k = 0; k < Kills; k++)
            {
                int started = -1, acked = -1;
                var startedSignal = new ManualResetEventSlim();
                var firstAck = new ManualResetEventSlim();
                using var p = new Process { StartInfo = CoreGameProcess.StartInfoOf("VantrelRally.PrefsStress", _dir) };
                // Runs on another thread than the test, hence the events and the volatile access.
                // A null line marks the end of the output.
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    if (e.Data.StartsWith("start ", StringComparison.Ordinal))
                    {
                        started = int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture);
                        startedSignal.Set();
                    }
                    else if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out var g))
                    {
                        Volatile.Write(ref acked, g);
                        firstAck.Set();
                    }
                };
                p.Start();
                p.BeginOutputReadLine();
                Assert.True(startedSignal.Wait(20_000), "the stress child did not start");
                Assert.Equal(committed, started);   // it read what the last one left

                // Some kills land in the very first save, most somewhere in a run of saves.
                if (k % 5 != 0)
                {
                    Assert.True(firstAck.Wait(20_000), "the stress child saved nothing");
                    Thread.Sleep(rng.Next(0, 40));
                    killsMidRun++;
                }
                else Thread.Sleep(rng.Next(0, 3));
                p.Kill();   // SIGKILL on Unix: no clean-up runs
                // Without a timeout this also waits until the redirected output is used up, so
                // acked is final when it is read next.
                p.WaitForExit();
                int last = Volatile.Read(ref acked);
                // No save was reported in this round, so the store must hold at least what the
                // round began with.
                if (last < 0) last = committed;

                Application.persistentDataPath = _dir;
                Prefs.Reload();
                int gen = Prefs.GetInt("gen");
                Assert.Empty(errors);
                // With last = 7 the store may hold 7 or 8; 6 would mean that a reported save was
                // lost.
                Assert.InRange(gen, last, last + 1);   // a save may have landed just before its line was printed
                if (gen > 0)
                {
                    // Both values are computed from the generation, so a store mixed from two
                    // saves would not match. Comparing bits demands the exact float.
                    Assert.Equal(BitConverter.SingleToUInt32Bits(PrefsStress.FloatFor(gen)), BitConverter.SingleToUInt32Bits(Prefs.GetFloat("f")));
                    Assert.Equal(PrefsStress.StringFor(gen), Prefs.GetString("s"));
                }
                else Assert.False(Prefs.HasKey("f"));
                Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
                committed = gen;
            }
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.True(committed > Kills, $"only {committed} saves landed over {Kills} runs");
        // Every fifth round from k = 0 skips the wait for a first save, which is 6 of 30 and
        // leaves 24.
        Assert.Equal(24, killsMidRun);

        void OnLog(string m, string _, LogType t) { if (t is LogType.Error or LogType.Exception) lock (errors) errors.Add(m); }
    }
}
