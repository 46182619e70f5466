namespace Engine.Tests;

/// <summary>MSAA follows the renderer: off on software GL, where it doubles a frame's cost; 4x with a GPU; or as set.</summary>
public class WindowMsaaTests
{
    [Theory]
    // setting, last run's renderer was software, Mesa told to rasterise in software, MSAA asked for
    [InlineData(MsaaMode.Auto, false, false, true)]
    [InlineData(MsaaMode.Auto, true, false, false)]
    [InlineData(MsaaMode.Auto, false, true, false)]
    [InlineData(MsaaMode.On, true, true, true)]
    [InlineData(MsaaMode.Off, false, false, false)]
    public void MsaaIsAskedForByTheSettingAndTheRenderer(MsaaMode mode, bool lastSoftware, bool softwareRequested, bool expected)
    {
        var options = new WindowOptions { Msaa = mode, LastRendererWasSoftware = lastSoftware };
        Assert.Equal(expected, WindowHost.WantsMsaa(options, softwareRequested));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreKnownByName(string renderer, bool software)
        => Assert.Equal(software, WindowHost.IsSoftwareName(renderer));
}
