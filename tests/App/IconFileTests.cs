using System.Buffers.Binary;
using System.Text;
using Quillon.IconMaker;
using Tests.Window;
using Xunit;

namespace Tests.App;

/// <summary>The icon files kept in app/Icon: the drawing they were made from, and the formats Windows and macOS read.</summary>
public sealed class IconFileTests
{
    private static string Icon(string file) => Path.Combine(Repository.Root, "app", "Icon", file);

    public static TheoryData<int> Sizes => new(IconFiles.PngSizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_kept_png_is_the_drawing_at_its_size(int size)
    {
        var kept = PngImage.Load(Icon($"quillon-{size}.png"));

        Assert.Equal((size, size), (kept.Width, kept.Height));
        Assert.True(kept.Rgba.SequenceEqual(IconArt.Draw(size)),
            $"app/Icon/quillon-{size}.png is not what the drawing gives: run dotnet run --project tools/IconMaker -- app/Icon");
    }

    [Fact]
    public void Every_size_is_kept_and_the_corners_are_transparent_around_an_opaque_middle()
    {
        foreach (int size in IconFiles.PngSizes)
        {
            var png = PngImage.Load(Icon($"quillon-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(0, Alpha(png, 0, 0));
            Assert.Equal(255, Alpha(png, size / 2, size / 2));
        }
        Assert.Contains(16, IconFiles.PngSizes);
        Assert.Contains(512, IconFiles.PngSizes);
    }

    [Fact]
    public void The_Windows_icon_lists_each_size_once_pointing_at_that_size_s_png()
    {
        var ico = File.ReadAllBytes(Icon("quillon.ico"));

        Assert.Equal((0, 1), (U16(ico, 0), U16(ico, 2))); // reserved, an icon
        int count = U16(ico, 4);
        var sizes = new List<int>();
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            int e = 6 + 16 * i;
            int width = ico[e] == 0 ? 256 : ico[e], height = ico[e + 1] == 0 ? 256 : ico[e + 1];
            Assert.Equal((1, 32), (U16(ico, e + 4), U16(ico, e + 6))); // planes, bits a pixel
            int length = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 8));
            int offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 12));
            Assert.Equal(end, offset); // each image right after the last, none overlapping
            end = offset + length;
            var png = ico.AsSpan(offset, length).ToArray();
            Assert.Equal((width, height), (PngImage.Load(png, $"entry {i}").Width, PngImage.Load(png, $"entry {i}").Height));
            Assert.True(png.AsSpan().SequenceEqual(File.ReadAllBytes(Icon($"quillon-{width}.png"))), $"the {width} px entry is not quillon-{width}.png");
            sizes.Add(width);
        }
        Assert.Equal(ico.Length, end);
        // Explorer's small and large icons, the 48 px of its lists and the 256 px of its tiles.
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes);
    }

    // The PNG types of the icns format and the pixels of each (the @2x types hold twice their point size).
    private static readonly Dictionary<string, int> IcnsPixels = new()
    {
        ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
        ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
    };

    [Fact]
    public void The_macOS_icon_holds_a_png_of_the_right_size_under_each_type_and_its_lengths_add_up()
    {
        var icns = File.ReadAllBytes(Icon("quillon.icns"));

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        int at = 8;
        while (at < icns.Length)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(length > 8 && at + length <= icns.Length, $"entry {type} at {at} has the length {length}");
            Assert.True(IcnsPixels.TryGetValue(type, out int pixels), $"{type} is not a PNG type of the format");
            var png = PngImage.Load(icns.AsSpan(at + 8, length - 8).ToArray(), type);
            Assert.Equal((pixels, pixels), (png.Width, png.Height));
            types.Add(type);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // The Finder's sizes from 16 to 512 points, at one and two pixels a point (512@2x is left out).
        Assert.Equal(IcnsPixels.Keys.Order(), types.Order());
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    private static byte Alpha(PngImage png, int x, int y) => png.Rgba[(y * png.Width + x) * 4 + 3];
}
