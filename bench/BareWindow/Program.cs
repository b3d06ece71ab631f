using Raylib_cs;

// A Raylib-cs window of the host's size, one cleared frame, a line saying so, closed.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1334, 750, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(20, 28, 42, 255));
Raylib.EndDrawing();
Console.WriteLine($"BARE FIRST FRAME ({GC.GetTotalAllocatedBytes()} bytes allocated)");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
