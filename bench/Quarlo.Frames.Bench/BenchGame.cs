/*
 * Builds the starting point shared by the headless measurements: screens registered, a silent
 * phone connected, the platform ready and the game screen loaded. The caller then steps the host
 * and presses buttons itself.
 */
using Quarlo.Game;
using Quarlo.Game.Link;
using Quarlo.Platform.Controller;
using Quarlo.Platform.Hosting;

namespace Quarlo.Frames.Bench;

/// <summary>A four-colour game on the headless host: slot 1's scripted phone plays red, the computer the rest.</summary>
internal sealed record BenchGame(HeadlessHost Host, ScriptedPlatform Platform, int Phone)
{
    public static BenchGame Start(int seed)
    {
        var host = new HeadlessHost(1.0 / 60, seed);
        var platform = new ScriptedPlatform("424242");
        var engine = host.Engine;
        QuarloScreens.Register(engine, platform);
        engine.LoadScreenNow(QuarloScreens.StartScreen);
        var phone = platform.ConnectPhone("Bench", silent: true);
        platform.BecomeReady();
        host.Step(2);
        // Written before the game screen is loaded, so the count of four is already in place when
        // that screen starts.
        engine.Preferences.SetInt(Preference.HowManyPlayers, 4);
        engine.LoadScreenNow(QuarloScreens.Quarlo);
        return new BenchGame(host, platform, phone);
    }
}
