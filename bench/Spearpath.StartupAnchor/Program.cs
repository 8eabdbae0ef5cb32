using System.Diagnostics;
using Raylib_cs;

// A window as the game opens it (multisampled, 1280x720), one frame with a line of text, and the
// time from the process's start to that frame on screen, in the game's own words.
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "start-up anchor");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.DrawText("SPEARPATH", 520, 340, 40, Color.Gold);
Raylib.EndDrawing();
Console.WriteLine($"First frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F3} s after the process started.");
Raylib.CloseWindow();
