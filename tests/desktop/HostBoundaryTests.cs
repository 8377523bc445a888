using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

public class HostBoundaryTests
{
    // Only the desktop host may draw, play or read devices through Raylib; everything the tests and the benchmarks
    // load must run headless, so none of it may even reference the library.
    [Fact]
    public void Only_the_desktop_host_references_Raylib()
    {
        foreach (var assembly in new[] { typeof(Engine).Assembly, typeof(GameSetup).Assembly, typeof(HostOptions).Assembly })
        {
            var names = assembly.GetReferencedAssemblies().Select(a => a.Name ?? "");
            Assert.DoesNotContain(names, n => n.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        }
    }
}
