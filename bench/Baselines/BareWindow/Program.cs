using Raylib_cs;

// Opens a window of the game's size, draws one frame and closes: the floor for the game's own
// launch-to-first-frame time.
var clock = System.Diagnostics.Stopwatch.StartNew();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGray);
Raylib.DrawText("one frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Console.Error.WriteLine($"First frame after {clock.ElapsedMilliseconds} ms (bare window)");
Raylib.CloseWindow();
