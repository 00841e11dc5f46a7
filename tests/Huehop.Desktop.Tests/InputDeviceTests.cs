using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Huehop.Desktop.Tests;

/// <summary>What the window does with the mouse button's recorded changes and with a gamepad's stick.</summary>
public class InputDeviceTests
{
    // Each case: the button changes recorded between frames (d = down, u = up, one string per frame),
    // the state raylib samples at each frame, and the finger state the game sees frame by frame.
    [Theory]
    [InlineData(new[] { "du", "", "" }, "___", "#__")]       // a click inside one frame: pressed, then released
    [InlineData(new[] { "d", "", "u", "" }, "##__", "##__")] // a normal press and release, as sampled
    [InlineData(new[] { "dudu", "", "", "" }, "____", "#_#_")] // a double click inside one frame: two whole clicks
    [InlineData(new[] { "d", "ud", "", "" }, "####", "#_##")] // let go and pressed again between frames: the gap is kept
    [InlineData(new[] { "", "", "" }, "_#_", "_#_")]          // nothing recorded: the sampled state (no hook, touch)
    [InlineData(new[] { "dd", "uu", "" }, "#__", "#__")]      // repeats of the same state are one change
    public void Recorded_changes_are_played_out_one_per_frame(string[] recorded, string sampled, string expected)
    {
        var edges = new PointerEdges();
        var seen = new char[recorded.Length];
        for (int frame = 0; frame < recorded.Length; frame++)
        {
            foreach (char c in recorded[frame]) edges.Record(c == 'd');
            seen[frame] = edges.Next(sampled[frame] == '#') ? '#' : '_';
        }
        Assert.Equal(expected, new string(seen));
    }

    [Fact]
    public void A_burst_of_clicks_between_frames_keeps_whole_clicks_and_ends_where_the_button_is()
    {
        var edges = new PointerEdges();
        for (int i = 0; i < 50; i++) { edges.Record(true); edges.Record(false); }
        edges.Record(true);
        var states = new List<bool>();
        for (int i = 0; i < PointerEdges.Capacity + 3; i++) states.Add(edges.Next(sampledDown: true));
        Assert.True(states[^1]);
        // Whole clicks are dropped from the front, so what is left still starts with a press and alternates.
        for (int i = 0; i < PointerEdges.Capacity - 1; i++) Assert.Equal(i % 2 == 0, states[i]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]   // resting off centre
    [InlineData(-0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.3f, 1f)]    // some drivers overshoot
    [InlineData(float.NaN, 0f)]
    public void The_stick_has_a_dead_zone_and_still_reaches_full_speed(float raw, float push)
    {
        Assert.Equal(push, KeyMap.StickPush(raw), 4);
    }

    [Fact]
    [Trait("Category", "Canary")]
    public void Finds_glfw_in_the_symbol_table_of_the_raylib_library_that_ships_with_the_game()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        var found = ElfSymbols.FindFunctions(File.ReadAllBytes(lib), ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "MouseButtonCallback", "NoSuchFunction"]);
        Assert.Equal(4, found.Count);
        Assert.DoesNotContain("NoSuchFunction", found.Keys);
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    /// <summary>
    /// The hook calls functions raylib does not export at the symbol table's offsets from one it does. That
    /// holds only while the file's offsets and the loaded library's addresses move together: exported
    /// functions, whose true addresses the loader gives, must land where the same arithmetic puts them.
    /// </summary>
    [Fact]
    [Trait("Category", "Canary")]
    public async Task The_symbol_table_offsets_land_on_the_loaded_raylib_functions()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (found, why) = await GlfwMouseHook.BeginLookup();
        Assert.True(found is not null, why);

        string[] exported = ["InitWindow", "CloseWindow", "GetMouseX", "IsMouseButtonPressed", "DrawText"];
        nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        string file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = ElfSymbols.FindFunctions(File.ReadAllBytes(file), exported);
        Assert.Equal(exported.Length, symbols.Count);
        var at = new GlfwMouseHook.Locations(NativeLibrary.GetExport(lib, "InitWindow"), symbols);
        foreach (string name in exported) Assert.Equal(NativeLibrary.GetExport(lib, name), at.At(name));
        // The functions the hook calls lie inside the same library, near the anchor it measures from.
        foreach (string name in new[] { "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "MouseButtonCallback" })
            Assert.InRange(Math.Abs((long)(found!.At(name) - found.At("InitWindow"))), 1, new FileInfo(file).Length);
    }

    public static TheoryData<byte[]> NotElf => new()
    {
        Array.Empty<byte>(),
        "#!/bin/sh\necho hello\n"u8.ToArray(),
        Elf32Header(),
        TruncatedSectionTable(),
    };

    [Theory]
    [MemberData(nameof(NotElf))]
    public void A_file_that_is_not_a_whole_64_bit_elf_gives_no_symbols(byte[] file)
    {
        Assert.Empty(ElfSymbols.FindFunctions(file, ["InitWindow"]));
    }

    private static byte[] Elf32Header()
    {
        var b = new byte[64];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = 1; b[5] = 1;
        return b;
    }

    private static byte[] TruncatedSectionTable()
    {
        var b = new byte[128];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = 2; b[5] = 1;
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(0x28), 64);   // sections start at 64…
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x3A), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x3C), 1000); // …and claim far more than the file holds
        return b;
    }
}
