/*
 * Checks that a recorded drive, simulated again from its recording alone, ends with the same
 * fingerprint as the live drive. Recording makes each drive on first use and keeps it for the
 * tests that ask for it later. The tests then replay it in this process through
 * RecordedDrive.Resimulate, or write it to a temporary file and have Verify start the game on it.
 * Tests that alter frames do so on a copy made through the file bytes, because the kept recordings
 * are shared.
 */
using System.Diagnostics;
using ParkingGame.Testing;
using static ParkingGame.Tests.Replay.RecordedDrive;

namespace ParkingGame.Tests.Replay;

/// <summary>
/// Recorded attempts at levels of every class re-simulate to the live end state bit for bit: in
/// this process (twice, after other runs) and in a fresh process of the game (--verify-run).
/// </summary>
public class RunResimulationTests
{
    /// <summary>
    /// Game time per drive. It has to outlast frame 230, where Drive resumes from its pause; at
    /// about 0.017 s a frame, that is roughly 4 s in.
    /// </summary>
    const double Seconds = 20;

    /// <summary>
    /// Positions matter: tests below ask for 0 and 2 by number, so new attempts belong at the end.
    /// Drive writes the rims for cars only, which is why buses and trucks keep 0 there.
    /// </summary>
    public static readonly Attempt[] Attempts =
    [
        new("Car", 0, 1, 2, 1),
        new("Car", 9, 0, 0, 0),
        new("Bus", 0, 0, 1, 0),
        new("Bus", 14, 1, 0, 0),
        new("Truck", 0, 0, 0, 0),
        new("Truck", 8, 1, 3, 0),
    ];

    public static TheoryData<int> AttemptIndexes => [.. Enumerable.Range(0, Attempts.Length)];

    static readonly Dictionary<int, (RunRecording Run, RunResult Live)> Recorded = [];

    /// <summary>Each attempt driven once for the whole class (a drive takes seconds).</summary>
    static (RunRecording Run, RunResult Live) Recording(int index)
    {
        // The lock is held through the whole drive, so a second caller waits for the result
        // instead of driving again. If a drive throws, nothing is stored and the next caller
        // drives anew.
        lock (Recorded)
        {
            if (!Recorded.TryGetValue(index, out var r)) Recorded[index] = r = Drive(Attempts[index], Seconds);
            return r;
        }
    }

    [Theory]
    [MemberData(nameof(AttemptIndexes))]
    public void ARecordedAttemptReSimulatesToItsLiveEndStateBitForBit(int index)
    {
        var (run, live) = Recording(index);
        var a = Attempts[index];
        Assert.Equal((a.Level, a.Vehicle, a.Paint, a.Rims), (run.Header.Level, run.Header.Vehicle, run.Header.Paint, run.Header.Rims));
        Assert.True(run.Header.StartTime > 0, "the attempt began after time in the menu");
        // This and the next two checks make sure the drive exercised pedals, camera and pause, so
        // that equal fingerprints mean something.
        Assert.Contains(Enumerable.Range(0, run.FrameCount), i => run[i].Driven && (run[i].Input.Throttle > 0 || run[i].Input.Brake < 0));
        Assert.Contains(Enumerable.Range(0, run.FrameCount), i => run[i].Camera != run[0].Camera);
        Assert.Contains(Enumerable.Range(0, run.FrameCount), i => run[i].Duration == 0); // the paused frames

        // Through the file form, as a run reaches a verifier.
        var read = RunRecording.FromBytes(run.ToBytes());
        Assert.Equal(live.Fingerprint(), RecordedDrive.Resimulate(read).Fingerprint());
        // The second pass shows that nothing left in the process by the first changes the result.
        Assert.Equal(live.Fingerprint(), RecordedDrive.Resimulate(read).Fingerprint());
    }

    [Fact]
    public void AnotherInputInOneFrameEndsTheRunElsewhere()
    {
        var (run, live) = Recording(0);
        var changed = RunRecording.FromBytes(run.ToBytes());
        // A moment of full lock the other way, soon after the start, while the vehicle is under way.
        int early = Enumerable.Range(0, run.FrameCount).First(i => changed[i].Driven) + 60;
        // The new steering differs from the old whatever it was: 0.3 becomes -1, while 0 and -1
        // become 1.
        changed[early].Input = changed[early].Input with { Steering = changed[early].Input.Steering > 0 ? -1f : 1f };
        Assert.NotEqual(live.Fingerprint(), RecordedDrive.Resimulate(changed).Fingerprint());
    }

    [Fact]
    public void AFrameDrivenWhereTheRecordingWasNotIsADivergence()
    {
        var (run, _) = Recording(2);
        var changed = RunRecording.FromBytes(run.ToBytes());
        int first = Enumerable.Range(0, changed.FrameCount).First(i => changed[i].Driven);
        // The live drive had driver input in this frame, so the replay meets input the recording
        // now denies, and the error must name this frame.
        changed[first].Driven = false;
        var ex = Assert.Throws<RunDivergedException>(() => RecordedDrive.Resimulate(changed));
        Assert.Contains($"frame {first}", ex.Message);
    }

    public static TheoryData<string, string> OtherOrigins => new()
    {
        { "build", "The run was recorded with another build of the game: it re-simulates exactly only on that build." },
        { "content", "The run was recorded with other content than this build's: it cannot be re-simulated here." },
    };

    [Theory]
    [MemberData(nameof(OtherOrigins))]
    public void ARunOfAnotherBuildOrOtherContentIsRefused(string other, string message)
    {
        var (run, _) = Recording(0);
        var header = other == "build" ? run.Header with { BuildIdentity = new byte[16] } : run.Header with { ContentIdentity = new byte[32] };
        // The recording holds no frames, so the header alone has to cause the refusal.
        var ex = Assert.Throws<RunRecordingFormatException>(() => RecordedDrive.Resimulate(new RunRecording(header)));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Other machines of this architecture, as far as one machine can play them: without the newer
    /// vector instructions, without fused multiply-add, and compiled at once at full optimisation
    /// instead of in tiers.
    /// </summary>
    public static TheoryData<string> Machines => ["this one", "no AVX-512", "no AVX2 and no FMA", "no AVX at all", "no tiered compilation"];

    /// <summary>
    /// These settings are read when the runtime starts, so they need a new process. The names must
    /// match Machines exactly, as any other name gets no settings.
    /// </summary>
    static (string, string)[] MachineEnvironment(string machine) => machine switch
    {
        "no AVX-512" => [("DOTNET_EnableAVX512F", "0")],
        "no AVX2 and no FMA" => [("DOTNET_EnableAVX2", "0"), ("DOTNET_EnableFMA", "0")],
        "no AVX at all" => [("DOTNET_EnableAVX", "0")],
        "no tiered compilation" => [("DOTNET_TieredCompilation", "0"), ("DOTNET_ReadyToRun", "0")],
        _ => [],
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public async Task AFreshProcessReSimulatesEveryAttemptBitForBit(string machine)
    {
        using var folder = new TempFolder();
        for (int i = 0; i < Attempts.Length; i++)
        {
            var (run, live) = Recording(i);
            var file = folder.File($"run-{i}.pgrun");
            File.WriteAllBytes(file, run.ToBytes());
            var (code, output, log) = await Verify(file, MachineEnvironment(machine));
            Assert.True(code == 0, $"{Attempts[i]} on {machine}: exit {code}\n{log}");
            Assert.Equal(live.Fingerprint(), output);
        }
    }

    [Fact]
    public async Task TheGameRefusesADamagedRunFileWithItsReason()
    {
        using var folder = new TempFolder();
        var bytes = Recording(0).Run.ToBytes();
        // One flipped bit leaves the length intact, so the checksum is what fails, not the check
        // for a file cut short.
        bytes[bytes.Length / 2] ^= 0x10;
        var file = folder.File("damaged.pgrun");
        File.WriteAllBytes(file, bytes);
        var (code, output, log) = await Verify(file);
        Assert.Equal(7, code);
        Assert.Equal("", output);
        Assert.Contains("The run file is damaged: its checksum does not match its content.", log);
    }

    /// <summary>The built game, as its own process: <c>dotnet ParkingGame.App.dll --verify-run FILE</c>.</summary>
    static async Task<(int Code, string Output, string Log)> Verify(string file, params (string Name, string Value)[] environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "ParkingGame.App.dll"), "--verify-run", file, "--content", TestEngines.RepositoryContent])
            psi.ArgumentList.Add(arg);
        using var process = Process.Start(psi)!;
        // Both streams are read before the wait, since a child blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var log = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not end it, so a hung game is killed here before the
            // timeout fails the test.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await log);
    }
}
