Console.WriteLine("Gravemoths: not built yet");
