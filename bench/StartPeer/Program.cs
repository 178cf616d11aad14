using Raylib_cs;

// Opens the game's 432x768 window, draws one frame and quits; says when the frame has ended, as the game does.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(432, 768, "start peer");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(26, 26, 31, 255));
Raylib.DrawText("start", 10, 10, 20, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first frame done");
Console.Out.Flush();
Raylib.CloseWindow();
