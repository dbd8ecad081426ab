/*
 * Tests DeltaPatchingHandler from both sides: applying a delta to a basis stream, and publishing
 * signature and delta files. The constructor builds a basis, a newer version and the delta between
 * them in memory, and the tests reuse those three arrays, so none may change them; Flip works on a
 * copy. Applying answers false and logs one error line on failure, while publishing logs only
 * missing paths and otherwise raises. Some tests replace the patch engine through
 * SubstituteEngine, which lasts until the returned scope is disposed.
 */
using System.Reflection;
using System.Security.Cryptography;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.DeltaEngine;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.DeltaPatching;

public sealed class DeltaPatchingHandlerTests : IDisposable
{
    /// <summary>
    /// Supplies the captured log, the Home folder for files and the main thread that the progress
    /// test needs.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly byte[] _basis;
    private readonly byte[] _newFile;
    private readonly byte[] _delta;

    public DeltaPatchingHandlerTests()
    {
        _basis = new byte[300_000];
        // The fixed seed gives the same bytes on each run, so offsets such as 200,000 in the
        // failure cases keep their meaning.
        new Random(5).NextBytes(_basis);
        // Keeps the first 100,000 bytes, replaces the next 20,000 with 17 new ones, keeps the
        // remaining 180,000 and appends 4. The result is 280,021 bytes, so the delta needs both
        // copied and new data.
        _newFile = [.. _basis.AsSpan(0, 100_000), .. "a changed stretch"u8, .. _basis.AsSpan(120_000), .. "tail"u8];
        using var signature = new MemoryStream();
        SignatureBuilder.Build(new MemoryStream(_basis), signature);
        // Building left the position at the end; without the rewind the delta builder would read
        // an empty signature.
        signature.Position = 0;
        using var delta = new MemoryStream();
        DeltaBuilder.Build(new MemoryStream(_newFile), signature, delta);
        _delta = delta.ToArray();
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// Ownership is split: the handler closes basis and delta, while the output stays with the
    /// caller, who may still want to read or check it.
    /// </summary>
    [Fact]
    public async Task Apply_RebuildsTheBundle_ClosesTheInputs_AndLeavesTheOutputOpen()
    {
        var basis = new MemoryStream(_basis);
        var delta = new MemoryStream(_delta);
        var output = new MemoryStream();
        var reports = new List<(long Position, long Total)>();

        var applied = await DeltaPatchingHandler.ApplyDeltaPatch(basis, delta, output, new DeltaPatcherDelegateProgressReporter((p, t) => reports.Add((p, t))));

        Assert.True(applied);
        Assert.Equal(_newFile, output.ToArray());
        Assert.False(basis.CanRead);
        Assert.False(delta.CanRead);
        Assert.True(output.CanWrite);
        // The last report must say that all is done, with position and total both equal to the new
        // file's length, 280,021 here.
        Assert.Equal((_newFile.LongLength, _newFile.LongLength), reports[^1]);
        Assert.Empty(_engine.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Passes only the names. The cases themselves are functions that need a test instance, so the
    /// test looks them up by name.
    /// </summary>
    public static TheoryData<string> Failures => new(FailureCases.Keys);

    /// <summary>
    /// Each entry gives basis, delta, whether the output is null, and an engine to inject; a null
    /// engine means the regular one. The functions receive the test instance because the arrays
    /// belong to it. Byte 200,000 of the basis lies in the stretch the new file copies, so flipping
    /// it spoils the result.
    /// </summary>
    private static readonly Dictionary<string, Func<DeltaPatchingHandlerTests, (byte[]? Basis, byte[]? Delta, bool NullOutput, IDeltaPatchEngine? Engine)>> FailureCases = new()
    {
        ["wrong basis (hash mismatch)"] = t => (Flip(t._basis, 200_000), t._delta, false, null),
        ["damaged payload (hash mismatch)"] = t => (t._basis, Flip(t._delta, t._delta.Length - 2), false, null),
        ["truncated delta"] = t => (t._basis, t._delta[..(t._delta.Length / 2)], false, null),
        ["not a delta"] = t => (t._basis, "not a delta at all"u8.ToArray(), false, null),
        ["null basis"] = t => (null, t._delta, false, null),
        ["null delta"] = t => (t._basis, null, false, null),
        ["null output"] = t => (t._basis, t._delta, true, null),
        ["injected engine answers a failure"] = t => (t._basis, t._delta, false, new FailingEngine(throws: false)),
        ["injected engine throws"] = t => (t._basis, t._delta, false, new FailingEngine(throws: true)),
    };

    /// <summary>
    /// All failures look alike to the caller: an answer of false and a single error line, whether
    /// the input is bad, an argument is null or the engine throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Apply_Failure_AnswersFalse_WithOneErrorLine_AndStillClosesTheInputs(string name)
    {
        var (basisBytes, deltaBytes, nullOutput, engine) = FailureCases[name](this);
        // A using declaration accepts null, so cases without an engine change nothing. For the
        // others the scope must end with the test, or later tests would run on the failing engine.
        using var substitute = engine is null ? null : DeltaPatchingHandler.SubstituteEngine(engine);

        var basis = basisBytes is null ? null : new MemoryStream(basisBytes);
        var delta = deltaBytes is null ? null : new MemoryStream(deltaBytes);
        var output = nullOutput ? null : new MemoryStream();

        var applied = await DeltaPatchingHandler.ApplyDeltaPatch(basis!, delta!, output!, new DeltaPatcherDelegateProgressReporter(null));

        Assert.False(applied);
        var line = Assert.Single(_engine.Lines(LogLevel.Error));
        Assert.StartsWith("DeltaPatcher: ", line);
        // Even a thrown exception has to be reduced to one line, without a stack trace.
        Assert.DoesNotContain('\n', line);
        Assert.Empty(_engine.Lines(LogLevel.Exception));
        // The fallback lets the null cases pass, as there is no stream to have been closed. The
        // output line uses the opposite fallback for the same reason.
        Assert.False(basis?.CanRead ?? false);
        Assert.False(delta?.CanRead ?? false);
        Assert.True(output?.CanWrite ?? true);
    }

    [Fact]
    public async Task A_substituted_engine_serves_until_its_scope_ends_and_ours_serves_again()
    {
        // The braces matter: the substitution ends with this block, and the apply after it has to
        // use the regular engine again.
        using (DeltaPatchingHandler.SubstituteEngine(new FailingEngine(throws: false)))
        {
            Assert.False(await DeltaPatchingHandler.ApplyDeltaPatch(new MemoryStream(_basis), new MemoryStream(_delta), new MemoryStream(), new DeltaPatcherDelegateProgressReporter(null)));
        }

        var output = new MemoryStream();
        Assert.True(await DeltaPatchingHandler.ApplyDeltaPatch(new MemoryStream(_basis), new MemoryStream(_delta), output, new DeltaPatcherDelegateProgressReporter(null)));
        Assert.Equal(_newFile, output.ToArray());
        Assert.Equal("engine", Assert.Throws<ArgumentNullException>(() => DeltaPatchingHandler.SubstituteEngine(null!)).ParamName);
    }

    [Fact]
    public void Apply_OnTheMainThread_ReportsProgressThere_AndResumesThere()
    {
        // The engine's work runs on the pool; what the caller sees (progress and the continuation) is on the main thread.
        var reportThreads = new List<bool>();
        var resumedOnMain = false;
        var output = new MemoryStream();

        // Run drives frames until the task ends. The frame limit is very high because the patch
        // runs on another thread and may take many quick frames to finish.
        var applied = _engine.Run(async () =>
        {
            // Records where each report arrives rather than what it says.
            var reporter = new DeltaPatcherDelegateProgressReporter((_, _) => reportThreads.Add(_engine.Engine.Context.IsOnMainThread));
            var ok = await DeltaPatchingHandler.ApplyDeltaPatch(new MemoryStream(_basis), new MemoryStream(_delta), output, reporter);
            resumedOnMain = _engine.Engine.Context.IsOnMainThread;
            return ok;
        }, maxFrames: 1_000_000);

        // A patch applied before the await looked at it resumes at once, ahead of the progress posted meanwhile,
        // which the next frame's drain delivers.
        _engine.Frames(1);

        Assert.True(applied);
        Assert.True(resumedOnMain);
        // Needed because the next assertion would also pass on an empty list.
        Assert.NotEmpty(reportThreads);
        Assert.All(reportThreads, Assert.True);
        Assert.Equal(_newFile, output.ToArray());
    }

    /// <summary>
    /// The text argument does not reach the callback, and a reporter without a callback accepts
    /// reports and does nothing.
    /// </summary>
    [Fact]
    public void Reporter_PassesPositionAndTotal_AndToleratesNoCallback()
    {
        var seen = new List<(long, long)>();
        var reporter = new DeltaPatcherDelegateProgressReporter((p, t) => seen.Add((p, t)));

        reporter.ReportProgress("ignored", 5, 10);
        new DeltaPatcherDelegateProgressReporter(null).ReportProgress("ignored", 1, 2);

        Assert.Equal([(5L, 10L)], seen);
        // Reflection pins the reporter's only field by name, type and read-only state, so renaming
        // it or adding another field breaks this test.
        var field = Assert.Single(typeof(DeltaPatcherDelegateProgressReporter).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public));
        Assert.Equal("_onProgressUpdate", field.Name);
        Assert.True(field.IsPrivate && field.IsInitOnly);
        Assert.Equal(typeof(Action<long, long>), field.FieldType);
    }

    [Fact]
    public async Task PublishingSide_SignatureAndDelta_ApplyBackThroughTheSeam()
    {
        var basisPath = Path.Combine(_engine.Home, "bundle.v1");
        var newPath = Path.Combine(_engine.Home, "bundle.v2");
        var signaturePath = Path.Combine(_engine.Home, "bundle.v1.octosig");
        var deltaPath = Path.Combine(_engine.Home, "bundle.v1-v2.octodelta");
        File.WriteAllBytes(basisPath, _basis);
        File.WriteAllBytes(newPath, _newFile);

        DeltaPatchingHandler.GenerateSignatureForFile(basisPath, signaturePath);
        DeltaPatchingHandler.CreateDeltaFile(newPath, signaturePath, deltaPath);

        var signature = File.ReadAllBytes(signaturePath);
        // Read as a 16-bit number, so the publishing chunk size has to fit into a short.
        Assert.Equal(OctodiffDeltaPatchEngine.PublishingChunkSize, BitConverter.ToInt16(signature, 24)); // first record's length
        var output = new MemoryStream();
        // The file streams are not disposed here because the handler closes its inputs.
        Assert.True(await DeltaPatchingHandler.ApplyDeltaPatch(File.OpenRead(basisPath), File.OpenRead(deltaPath), output, new DeltaPatcherDelegateProgressReporter(null)));
        Assert.Equal(_newFile, output.ToArray());
        // The delta carries the SHA-1 of the new file, 20 bytes starting at offset 19.
        Assert.Equal(SHA1.HashData(_newFile), File.ReadAllBytes(deltaPath).AsSpan(19, 20).ToArray());
    }

    [Theory]
    [InlineData(null, "out")]
    [InlineData("", "out")]
    [InlineData("in", null)]
    [InlineData("in", "")]
    public void GenerateSignature_WithAMissingPath_LogsInvalidParams(string? input, string? output)
    {
        // Null and empty pass through untouched. Path.Combine would throw on null and turn an
        // empty name into the Home folder, a non-empty path that would miss the check under test.
        var outputPath = string.IsNullOrEmpty(output) ? output : Path.Combine(_engine.Home, output);

        DeltaPatchingHandler.GenerateSignatureForFile(input!, outputPath!);

        Assert.Equal(["DeltaPatcher: Invalid params"], _engine.Lines(LogLevel.Error));
        // The parameters are checked before any file is touched, so nothing may have been created.
        Assert.Empty(Directory.GetFiles(_engine.Home));
    }

    /// <summary>
    /// Each row spoils one of the three paths. The names "new" and "sig" have no files behind them,
    /// so the check has to come before any file is opened.
    /// </summary>
    [Theory]
    [InlineData(null, "sig", "out")]
    [InlineData("new", "", "out")]
    [InlineData("new", "sig", null)]
    public void CreateDelta_WithAMissingPath_LogsInvalidParams(string? newer, string? signature, string? output)
    {
        DeltaPatchingHandler.CreateDeltaFile(newer!, signature!, string.IsNullOrEmpty(output) ? output! : Path.Combine(_engine.Home, output));

        Assert.Equal(["DeltaPatcher: Invalid params"], _engine.Lines(LogLevel.Error));
        Assert.Empty(Directory.GetFiles(_engine.Home));
    }

    [Fact]
    public void CreateDelta_FromADamagedSignature_Raises_AndLeavesNoPatch()
    {
        var newPath = Path.Combine(_engine.Home, "bundle.v2");
        var signaturePath = Path.Combine(_engine.Home, "broken.octosig");
        var deltaPath = Path.Combine(_engine.Home, "out.octodelta");
        File.WriteAllBytes(newPath, _newFile);
        // Eight bytes and nothing after them, so it cannot be read as a whole signature.
        File.WriteAllBytes(signaturePath, "OCTOSIG?"u8.ToArray());

        Assert.Throws<InvalidDataException>(() => DeltaPatchingHandler.CreateDeltaFile(newPath, signaturePath, deltaPath));

        // A failed build may not leave a partial delta that could be mistaken for a usable one.
        Assert.False(File.Exists(deltaPath));
    }

    /// <summary>
    /// The delta builds 280,021 bytes, so the expected lengths tried are 280,020 and 280,022: one
    /// byte off in either direction is enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public async Task Apply_WithAnExpectedLengthTheDeltaDoesNotBuild_WritesNothing_AndAnswersFalse(int difference)
    {
        var output = new MemoryStream();

        var applied = await DeltaPatchingHandler.ApplyDeltaPatch(
            new MemoryStream(_basis), new MemoryStream(_delta), output, new DeltaPatcherDelegateProgressReporter(null), _newFile.Length + difference);

        Assert.False(applied);
        // The length is compared before writing starts, so a refused patch leaves the output
        // empty.
        Assert.Equal(0, output.Length);
        var line = Assert.Single(_engine.Lines(LogLevel.Error));
        Assert.StartsWith("DeltaPatcher: Delta patch not applied (LengthMismatch): ", line, StringComparison.Ordinal);
        // The same output can be used again because nothing was written to it. The inputs have to
        // be new streams, as the refused call closed the first ones.
        Assert.True(await DeltaPatchingHandler.ApplyDeltaPatch(
            new MemoryStream(_basis), new MemoryStream(_delta), output, new DeltaPatcherDelegateProgressReporter(null), _newFile.Length));
        Assert.Equal(_newFile, output.ToArray());
    }

    public enum Publish
    {
        SignatureOverItsBasis,
        SignatureOverItsBasisByAnotherName,
        DeltaOverTheNewerFile,
        DeltaOverTheSignature,
    }

    // An output equal to an input used to fail on opening and then delete that input while cleaning up.
    [Theory]
    [InlineData(Publish.SignatureOverItsBasis)]
    [InlineData(Publish.SignatureOverItsBasisByAnotherName)]
    [InlineData(Publish.DeltaOverTheNewerFile)]
    [InlineData(Publish.DeltaOverTheSignature)]
    public void Publishing_OverAnInput_IsRefused_AndLeavesTheInputWhole(Publish which)
    {
        var basisPath = Path.Combine(_engine.Home, "bundle.v1");
        var newPath = Path.Combine(_engine.Home, "bundle.v2");
        var signaturePath = Path.Combine(_engine.Home, "bundle.v1.octosig");
        File.WriteAllBytes(basisPath, _basis);
        File.WriteAllBytes(newPath, _newFile);
        // A real signature is needed first, since two of the cases use it as input.
        DeltaPatchingHandler.GenerateSignatureForFile(basisPath, signaturePath);
        var signature = File.ReadAllBytes(signaturePath);

        // The calls are wrapped in actions so that they run inside Assert.Throws. The path through
        // "sub" and ".." is spelled differently but names the same file, so comparing the path
        // texts as given would not catch it.
        Action publish = which switch
        {
            Publish.SignatureOverItsBasis => () => DeltaPatchingHandler.GenerateSignatureForFile(basisPath, basisPath),
            Publish.SignatureOverItsBasisByAnotherName => () => DeltaPatchingHandler.GenerateSignatureForFile(basisPath, Path.Combine(_engine.Home, ".", "sub", "..", "bundle.v1")),
            Publish.DeltaOverTheNewerFile => () => DeltaPatchingHandler.CreateDeltaFile(newPath, signaturePath, newPath),
            _ => () => DeltaPatchingHandler.CreateDeltaFile(newPath, signaturePath, signaturePath),
        };

        var error = Assert.Throws<ArgumentException>(publish);

        Assert.Contains("is also an input", error.Message, StringComparison.Ordinal);
        // All three files are compared in each case, so damage to an input other than the targeted
        // one would show as well.
        Assert.Equal(_basis, File.ReadAllBytes(basisPath));
        Assert.Equal(_newFile, File.ReadAllBytes(newPath));
        Assert.Equal(signature, File.ReadAllBytes(signaturePath));
    }

    [Fact]
    public void Publishing_ToAnOutputSomeoneHoldsOpen_Raises_AndLeavesThatFileAlone()
    {
        var basisPath = Path.Combine(_engine.Home, "bundle.v1");
        var signaturePath = Path.Combine(_engine.Home, "bundle.v1.octosig");
        File.WriteAllBytes(basisPath, _basis);
        // FileShare.None makes a second opening of the file fail for as long as this stream lives.
        using (var held = new FileStream(signaturePath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            held.Write("held"u8);
            held.Flush();

            Assert.ThrowsAny<IOException>(() => DeltaPatchingHandler.GenerateSignatureForFile(basisPath, signaturePath));
        }

        // Read only after the block, because the held file could not be opened before. Cleaning up
        // after the failure must not have deleted or emptied it.
        Assert.Equal("held"u8.ToArray(), File.ReadAllBytes(signaturePath));
    }

    [Fact]
    public void Publishing_AgainReplacesTheEarlierOutputWhole()
    {
        var basisPath = Path.Combine(_engine.Home, "bundle.v1");
        var signaturePath = Path.Combine(_engine.Home, "bundle.v1.octosig");
        File.WriteAllBytes(basisPath, _basis);
        DeltaPatchingHandler.GenerateSignatureForFile(basisPath, signaturePath);
        var signature = File.ReadAllBytes(signaturePath);
        // Makes the existing file 100,000 bytes longer than the new output. Writing over it
        // without truncating would leave the old tail behind.
        File.WriteAllBytes(signaturePath, [.. signature, .. new byte[100_000]]);

        DeltaPatchingHandler.GenerateSignatureForFile(basisPath, signaturePath);

        Assert.Equal(signature, File.ReadAllBytes(signaturePath));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy because the arrays are shared within the test. XOR with 1 always changes
        // the byte, whatever its value.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    /// <summary>An engine that fails, for the failure paths of the seam and the pipeline behind it.</summary>
    private sealed class FailingEngine(bool throws) : IDeltaPatchEngine
    {
        /// <summary>
        /// Offers both ways to fail: an exception, or a result that reports the error. The handler
        /// has to turn either into false.
        /// </summary>
        public DeltaApplyResult Apply(Stream basis, Stream delta, Stream output, Action<long, long>? progress, long? expectedOutputLength = null) =>
            throws ? throw new IOException("disk gone") : DeltaApplyResult.Failed(DeltaApplyError.IoError, "injected failure");

        public void BuildSignature(Stream basis, Stream signatureOut) => throw new NotSupportedException();

        public void BuildDelta(Stream newFile, Stream signature, Stream deltaOut, Stream? basis = null) => throw new NotSupportedException();
    }
}
