using System;
using System.IO;
using Whirlblade.Engine;

namespace Whirlblade.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (options.DataDirectory is not null)
        {
            Device.UseDataDirectory(options.DataDirectory);
        }

        Log.AddFileSink(Path.Combine(Device.StatePath, "whirlblade.log"));
        try
        {
            var assets = options.AssetsDirectory ?? Assets.FindDefaultRoot();
            if (assets is null || !Directory.Exists(assets))
            {
                Log.Error("can't find the assets folder; pass --assets DIR");
                return 1;
            }

            return options.Headless ? HeadlessRun.Run(options, assets) : WindowRun.Run(options, assets);
        }
        finally
        {
            Log.CloseFileSinks();
        }
    }
}
