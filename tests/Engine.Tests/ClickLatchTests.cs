using Mox.Engine;
using Mox.Engine.Desktop;

namespace Engine.Tests;

public class ClickLatchTests
{
    // Each frame: 'D' polled down with a fresh press, 'd' polled down, 't' pressed and released within the frame,
    // '.' up and nothing pressed. Expected: '#' reported held, '.' reported up.
    [Theory]
    [InlineData("t...", "#...")]            // a quick click: one frame down, then up
    [InlineData("Ddd..", "###..")]          // a held press is reported as polled
    [InlineData("tt..", "#.#.")]            // two quick clicks in successive frames stay two clicks
    [InlineData("DdDd.", "##.#.")]          // released and pressed again between frames: up, then down again
    [InlineData("tD.", "#.#.")]             // a real press right after a quick click still gets its own down
    [InlineData("....", "....")]
    public void PollsAndLatchedPressesBecomeOneDownAndOneUpPerClick(string frames, string expected)
    {
        var latch = new ClickLatch();
        var got = new System.Text.StringBuilder();
        foreach (char c in frames.PadRight(expected.Length, '.'))
            got.Append(latch.Step(down: c is 'D' or 'd', pressed: c is 'D' or 't') ? '#' : '.');
        Assert.Equal(expected, got.ToString());
    }

    [Fact]
    public void ElfSymbolTableYieldsFunctionsAndRejectsOtherFiles()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var syms = ElfSymbols.Read(File.ReadAllBytes(lib), "glfwSetMouseButtonCallback", "IsMouseButtonDown", "NoSuchFunction");
        Assert.NotNull(syms);
        Assert.NotEqual(0ul, syms[0]);
        Assert.NotEqual(0ul, syms[1]);
        Assert.NotEqual(syms[0], syms[1]);
        Assert.Equal(0ul, syms[2]);

        Assert.Null(ElfSymbols.Read("not a library"u8, "IsMouseButtonDown"));
        var cut = File.ReadAllBytes(lib).AsSpan(0, 4096);   // header intact, section table beyond the end
        Assert.Null(ElfSymbols.Read(cut, "IsMouseButtonDown"));
    }
}
