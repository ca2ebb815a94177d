/*
 * Passes the single folder argument to IconFiles; any other argument count exits with 2.
 */
namespace Quillon.IconMaker;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: iconmaker FOLDER (the repository keeps the icon in app/Icon)");
            return 2;
        }
        // An exception here skips the success message.
        IconFiles.WriteAll(args[0]);
        Console.Out.WriteLine($"icon written to {Path.GetFullPath(args[0])}");
        return 0;
    }
}
