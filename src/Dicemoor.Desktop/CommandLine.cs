/*
 * Describes the options of the game and ties them to its launch. Build only assembles the command;
 * the launch happens when a caller parses arguments and invokes the result, at which point the
 * action reads the parsed values into LaunchOptions. The self-play tool is attached as a
 * subcommand with a definition of its own.
 */
using System.CommandLine;

namespace Dicemoor.Desktop;

/// <summary>The executable's command line: the game by default, tools as subcommands.</summary>
internal static class CommandLine
{
    public static RootCommand Build()
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Render some frames, save a PNG to this file and exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to render before the screenshot.", DefaultValueFactory = _ => 3 };
        var scene = new Option<string?>("--scene") { Description = "Open this scene directly (for trying one screen)." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 960 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs and the embedded server's data." };
        var font = new Option<string?>("--font") { Description = "A TrueType font file to use instead of the system font." };
        var demo = new Option<bool>("--demo") { Description = "Open the offline table and let it play a four-player match by itself." };
        var server = new Option<string?>("--server") { Description = "Base address of the game's server (default: an embedded server)." };

        // An option has to be listed here to be recognised, and also read in the action below to
        // have an effect.
        var root = new RootCommand("Dicemoor — Ludo for two to four players.")
        {
            screenshot, frames, scene, width, height, dataDir, font, server, demo,
        };
        root.Subcommands.Add(SelfPlay.SelfPlayCommand.Build());
        // Runs when no subcommand was chosen. Sizes and frame counts out of range are corrected,
        // not rejected: "--width 100" opens at 270 and "--frames 0" renders one frame. Text
        // options that were not given arrive as null.
        root.SetAction(result => GameLauncher.Run(new LaunchOptions
        {
            ScreenshotPath = result.GetValue(screenshot),
            Frames = Math.Max(1, result.GetValue(frames)),
            Scene = result.GetValue(scene),
            Width = Math.Clamp(result.GetValue(width), 270, 7680),
            Height = Math.Clamp(result.GetValue(height), 480, 7680),
            DataDirectory = result.GetValue(dataDir),
            FontPath = result.GetValue(font),
            Server = result.GetValue(server),
            Demo = result.GetValue(demo),
        }));
        return root;
    }
}
