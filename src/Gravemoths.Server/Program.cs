Console.WriteLine("Gravemoths server: not built yet");
