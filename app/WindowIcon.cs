using Raylib_cs;

namespace Quillon.Desktop;

/// <summary>
/// The game's icon on its window (title bar, task switcher), from the PNGs built into the program at
/// the sizes window managers pick from. The same drawing is the Windows executable's icon, the macOS
/// bundle's and the Linux desktop entry's (see <c>app/Icon</c>).
/// </summary>
internal static class WindowIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    /// <summary>Sets the icon on the open window; false, changing nothing, when an image cannot be read.</summary>
    public static unsafe bool Set()
    {
        var images = new Image[Sizes.Length];
        int loaded = 0;
        try
        {
            for (; loaded < Sizes.Length; loaded++)
            {
                using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream($"quillon-{Sizes[loaded]}.png");
                if (stream is null) return false;
                var png = new byte[stream.Length];
                stream.ReadExactly(png);
                images[loaded] = Raylib.LoadImageFromMemory(".png", png);
                if (images[loaded].Width != Sizes[loaded]) return false;
            }
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
            return true;
        }
        finally
        {
            for (int i = 0; i < loaded; i++) Raylib.UnloadImage(images[i]);
        }
    }
}
