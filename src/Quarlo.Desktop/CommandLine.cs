/*
 * Turns the program's arguments and the text of the port variable into one settings object that
 * only Parse fills. Parse reads the port first, walks the arguments from left to right, and last
 * checks the rule that spans several options. It stops at the first mistake and returns null with
 * a message; otherwise error is null and options not given keep their defaults.
 */
using System.Globalization;

namespace Quarlo.Desktop;

/// <summary>What the command line and the environment ask for.</summary>
internal sealed class CommandLine
{
    public const int DefaultPort = 7480;

    public const string Usage = """
        Usage: Quarlo [--size WxH]          play (phone server on QUARLO_PORT, default 7480; window 1280x720 unless given)
               Quarlo --screenshot FILE.png [--frames N] [--screen NAME] [--phones A,B,...] [--size WxH]
                      render a screen to a PNG without network: phones are simulated, time steps 1/60 s a frame
        """;

    public string? ScreenshotPath { get; private set; }

    /// <summary>Frames run before the screenshot is taken.</summary>
    public int Frames { get; private set; } = 60;

    /// <summary>A screen loaded after the start screen's first frame, for its screenshot.</summary>
    public string? Screen { get; private set; }

    public IReadOnlyList<string> Phones { get; private set; } = [];

    /// <summary>
    /// Width and Height hold 1920 by 1080 when --size is absent, so a caller that wants another
    /// default has to look at SizeGiven.
    /// </summary>
    public int Width { get; private set; } = 1920;

    public int Height { get; private set; } = 1080;

    /// <summary>True when --size was given (the window's size when playing).</summary>
    public bool SizeGiven { get; private set; }

    public int Port { get; private set; } = DefaultPort;

    public bool Help { get; private set; }

    public static CommandLine? Parse(string[] args, string? portVariable, out string? error)
    {
        var cl = new CommandLine();
        error = null;
        if (!string.IsNullOrWhiteSpace(portVariable))
        {
            // NumberStyles.None admits digits only, so a sign already fails and just the upper
            // bound needs a test; 0 passes. A blank variable never gets here and leaves
            // DefaultPort.
            if (!int.TryParse(portVariable.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            {
                error = $"QUARLO_PORT must be a port number from 0 to 65535, not '{portVariable}'.";
                return null;
            }

            cl.Port = port;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                // Parsing goes on after the help flag, so a mistake later in the line is still
                // reported.
                cl.Help = true;
                continue;
            }

            // Unknown names are refused before a value is looked for, which also leaves --size as
            // the one option that can reach the default case below.
            if (arg is not ("--screenshot" or "--frames" or "--screen" or "--phones" or "--size"))
            {
                error = $"Unknown argument '{arg}'.";
                return null;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value.";
                return null;
            }

            // Takes the next argument whatever it looks like and steps past it. An option given
            // twice keeps its last value.
            var value = args[++i];
            switch (arg)
            {
                case "--screenshot":
                    cl.ScreenshotPath = value;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1 || frames > 100_000)
                    {
                        error = "--frames takes a number from 1 to 100000.";
                        return null;
                    }

                    cl.Frames = frames;
                    break;
                case "--screen":
                    cl.Screen = value;
                    break;
                case "--phones":
                    // Blank names drop out: "A, ,B," gives A and B, and "," gives an empty list,
                    // which counts as no phones in the check below.
                    cl.Phones = value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                    break;
                default:
                    if (!TryParseSize(value, out var width, out var height))
                    {
                        error = "--size takes WIDTHxHEIGHT, each from 16 to 8192 (for example 1920x1080).";
                        return null;
                    }

                    cl.Width = width;
                    cl.Height = height;
                    cl.SizeGiven = true;
                    break;
            }
        }

        // Checked after the loop so that the options may come in any order.
        if (cl.ScreenshotPath == null && (cl.Screen != null || cl.Phones.Count > 0))
        {
            error = "--screen and --phones go with --screenshot.";
            return null;
        }

        return cl;
    }

    /// <summary>
    /// Accepts exactly two digit-only parts around one x or X: "1920x1080" passes, "x1080" and
    /// "1x2x3" do not. On false the out values may be partly filled, so use them only on true.
    /// </summary>
    private static bool TryParseSize(string s, out int width, out int height)
    {
        width = height = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }
}
