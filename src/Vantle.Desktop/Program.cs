Console.WriteLine("vantle");
