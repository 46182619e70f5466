/*
 * Points the engine's DataPath at a new, uniquely named temporary folder once the base constructor
 * has reset the engine.
 */
using Engine;

namespace Sdks.Tests;

/// <summary>The shared harness with a private data folder.</summary>
public abstract class SdkTest : EngineHarness
{
    protected readonly string DataDir;

    protected SdkTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "sdks-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Engine.Application.DataPath = DataDir;
    }

    protected List<string> Lines => AllLines;

    public override void Dispose()
    {
        base.Dispose();
        // An IOException, such as from a file still open, does not fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
