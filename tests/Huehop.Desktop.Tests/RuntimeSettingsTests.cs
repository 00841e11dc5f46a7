using System.Text.Json;

namespace Huehop.Desktop.Tests;

/// <summary>The runtime settings the development build is written with. See docs/INTERNALS.md.</summary>
public class RuntimeSettingsTests
{
    /// <summary>
    /// With tiered compilation on, methods that turn hot in play are compiled again on the main thread in the
    /// middle of a frame. The project file switches it off; this is what the runtime reads at start.
    /// </summary>
    [Fact]
    [Trait("Category", "Canary")]
    public void The_development_build_starts_with_tiered_compilation_off()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "huehop.runtimeconfig.json");
        Assert.True(File.Exists(path), path);
        using var config = JsonDocument.Parse(File.ReadAllText(path));
        Assert.True(config.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var properties), "no configProperties");
        Assert.True(properties.TryGetProperty("System.Runtime.TieredCompilation", out var tiered), "System.Runtime.TieredCompilation is not set");
        Assert.Equal(JsonValueKind.False, tiered.ValueKind);
    }
}
