Console.WriteLine("Tetherfall");
