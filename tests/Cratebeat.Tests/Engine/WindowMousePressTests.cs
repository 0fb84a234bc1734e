using Cratebeat.Engine.InputDevices;
using Xunit;

namespace Cratebeat.Tests.Engine;

/// <summary>
/// A click shorter than a frame reaches the game: the window's callback notes the press, and the window source
/// then reads that button as held for one poll and let go at the next, as it does a quick key tap.
/// </summary>
public class WindowMousePressTests
{
    [Fact]
    public void A_press_noted_between_polls_is_held_for_one_poll_then_let_go()
    {
        var source = new RaylibInputSource(); // no window: the device reads nothing held
        var state = new InputState(source);
        state.Poll();
        Assert.False(state.GetMouseButton(0));
        WindowMousePresses.NotePress(0);
        state.Poll();
        Assert.True(state.GetMouseButtonDown(0));
        state.Poll();
        Assert.True(state.GetMouseButtonUp(0));
        state.Poll();
        Assert.False(state.GetMouseButton(0));
        WindowMousePresses.NotePress(7); // a button the game does not read is ignored
        Assert.False(WindowMousePresses.TakePress(7));
    }

    private static string ShippedLibrary =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_window_library_holds_the_hidden_callback_setter_and_the_exported_function_it_is_checked_by()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(ShippedLibrary)) return;
        var table = ElfSymbolTable.Read(ShippedLibrary, new[] { "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "IsMouseButtonDown", "NoSuchFunction" });
        Assert.NotNull(table);
        Assert.NotNull(table!.Function("glfwSetMouseButtonCallback"));
        Assert.NotNull(table.Function("glfwGetCurrentContext"));
        Assert.NotNull(table.Function("IsMouseButtonDown"));
        Assert.Null(table.Function("NoSuchFunction"));
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var data = new TheoryData<string, byte[]>();
        byte[] header = new byte[64];
        header[0] = 0x7F; header[1] = (byte)'E'; header[2] = (byte)'L'; header[3] = (byte)'F'; header[4] = 2; header[5] = 1;
        data.Add("empty", Array.Empty<byte>());
        data.Add("not an image", System.Text.Encoding.ASCII.GetBytes(new string('x', 100)));
        var thirtyTwo = (byte[])header.Clone(); thirtyTwo[4] = 1;
        data.Add("32-bit", thirtyTwo);
        var bigEndian = (byte[])header.Clone(); bigEndian[5] = 2;
        data.Add("big-endian", bigEndian);
        var pastEnd = (byte[])header.Clone();
        BitConverter.GetBytes(1_000_000UL).CopyTo(pastEnd, 0x28); // section headers past the end
        BitConverter.GetBytes((ushort)64).CopyTo(pastEnd, 0x3A);
        BitConverter.GetBytes((ushort)3).CopyTo(pastEnd, 0x3C);
        data.Add("sections past the end", pastEnd);
        data.Add("no sections", header);
        return data;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void An_image_that_is_not_a_readable_library_gives_no_table(string what, byte[] image)
    {
        Assert.True(ElfSymbolTable.Parse(image, new[] { "glfwSetMouseButtonCallback" }) == null, what);
    }

    [Fact]
    public void A_truncated_copy_of_the_shipped_library_gives_no_table()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(ShippedLibrary)) return;
        var image = File.ReadAllBytes(ShippedLibrary);
        // Cut off before the section headers: the table cannot be trusted, so none is given.
        Assert.Null(ElfSymbolTable.Parse(image.AsSpan(0, image.Length / 2), new[] { "glfwSetMouseButtonCallback" }));
    }
}
