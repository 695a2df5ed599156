/*
 * Runs PackCommand in-process on small PNG files written to a temporary folder, and judges it by
 * exit code, error text and the files it leaves. One test decodes the packed picture and checks
 * its channels; the others feed it bad arguments and expect exit code 2.
 */
using System.Numerics;
using RoomBoxer.App.Commands;
using RoomBoxer.Engine.Rendering;

namespace RoomBoxer.App.Tests;

public sealed class PackCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pack").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Png(string name, Vector4 colour)
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                t.SetPixel(x, y, colour);
            }
        }
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, t.EncodeToPNG());
        return path;
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = PackCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void ThePackedPngReadBackHoldsTheRoutedAndInvertedChannels()
    {
        string red = Png("red.png", new Vector4(0.8f, 0f, 0f, 1f));
        string green = Png("green.png", new Vector4(0f, 0.4f, 0f, 1f));
        string output = Path.Combine(_dir, "packed.png");
        // A map reads file:source>target, and a trailing ! inverts the value. The inputs are 8 ×
        // 8, so a 16 × 16 result also shows that they are scaled.
        var (code, _, err) = Run(output, "--resolution", "16", "--map", $"{red}:r>g", "--map", $"{green}:g>r!", "--map", $"{red}:a>a");
        Assert.True(code == 0, err);
        var packed = Texture2D.DecodePng(File.ReadAllBytes(output));
        Assert.Equal(16, packed.Width);
        var p = packed.GetPixel(5, 9);
        // Green 0.4 is stored as the byte 102 and inverted on its way to red, giving 0.6. The
        // inputs are one flat colour, so the choice of pixel does not matter.
        Assert.Equal(1f - 102f / 255f, p.X, 2);
        Assert.Equal(204f / 255f, p.Y, 2);
        // No map targets blue, so it stays 0.
        Assert.Equal(0f, p.Z);
        Assert.Equal(1f, p.W);
    }

    [Theory]
    [InlineData("missing input", "{out}", "--map", "{dir}/none.png:r>r")]
    [InlineData("not a PNG", "{out}", "--map", "{dir}/text.png:r>r")]
    [InlineData("bad map", "{out}", "--map", "{red}:x>r")]
    [InlineData("map without route", "{out}", "--map", "{red}")]
    [InlineData("resolution too large", "{out}", "--resolution", "8193", "--map", "{red}:r>r")]
    [InlineData("resolution zero", "{out}", "--resolution", "0", "--map", "{red}:r>r")]
    [InlineData("output folder missing", "{dir}/no/such/out.png", "--map", "{red}:r>r")]
    [InlineData("output not png", "{dir}/out.jpg", "--map", "{red}:r>r")]
    public void BadInputIsOneLineAndExitCodeTwoAndLeavesNoFile(string what, params string[] template)
    {
        // The good input exists in each case, so only the fault named in the row can cause the
        // failure.
        string red = Png("red.png", new Vector4(1f, 0f, 0f, 1f));
        File.WriteAllText(Path.Combine(_dir, "text.png"), "no picture here");
        string output = Path.Combine(_dir, "out.png");
        var args = template.Select(a => a.Replace("{out}", output, StringComparison.Ordinal).Replace("{dir}", _dir, StringComparison.Ordinal).Replace("{red}", red, StringComparison.Ordinal)).ToArray();
        var (code, _, err) = Run(args);
        Assert.True(code == 2, what);
        // Trimming drops the final line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.False(File.Exists(output), what);
        // A failed run must not leave a partly written .part file beside the output either.
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Fact]
    public void SevenInputFilesAreRefused()
    {
        var maps = Enumerable.Range(0, 7).SelectMany(i => new[] { "--map", $"{Png($"in{i}.png", Vector4.One)}:r>r" });
        // The query is lazy: ToArray is what writes the seven PNG files, before Run starts, so
        // none is missing. The message is checked as well because other bad input also exits with
        // 2.
        var (code, _, err) = Run(new[] { Path.Combine(_dir, "out.png") }.Concat(maps).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("at most 6", err, StringComparison.Ordinal);
    }
}
