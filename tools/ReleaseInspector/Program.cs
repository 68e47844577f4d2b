using System;
using System.Linq;

namespace Whirlblade.Tools.ReleaseInspector;

/// <summary>
/// Reads the release files the build writes for other systems, without those systems' tools:
///   minimum-macos FILE...       the highest minimum macOS the Mach-O files ask for, as "15.0"
///   check-bundle APP [VERSION]  whether a macOS .app is whole and signed (see <see cref="BundleCheck"/>)
///   has-icon EXE                whether a Windows executable carries an icon
/// Exit code 0 when the answer is yes, 1 when it is no, 2 for a wrong command line.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["minimum-macos", .. var files] when files.Length > 0:
                var needed = files.Select(MachOVersion.MinimumMacOS).Where(v => v is not null).Max();
                if (needed is null)
                {
                    Console.Error.WriteLine("none of the files is a 64-bit Mach-O file naming a minimum macOS");
                    return 1;
                }

                Console.WriteLine(MachOVersion.Text(needed));
                return 0;
            case ["check-bundle", var app, .. var rest] when rest.Length <= 1:
                var problems = BundleCheck.Problems(app, rest.FirstOrDefault());
                foreach (var problem in problems)
                {
                    Console.Error.WriteLine(problem);
                }

                return problems.Count == 0 ? 0 : 1;
            case ["has-icon", var exe]:
                return PeIcon.HasIcon(exe) ? 0 : 1;
            default:
                Console.Error.WriteLine("usage: ReleaseInspector minimum-macos FILE... | check-bundle APP [VERSION] | has-icon EXE");
                return 2;
        }
    }
}
