namespace Engine.Tests;

/// <summary>Base of engine tests: the shared harness (fresh engine, captured log, headless host).</summary>
public abstract class EngineTest : EngineHarness
{
}
