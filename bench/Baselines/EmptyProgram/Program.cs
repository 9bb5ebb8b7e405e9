// Starts and ends: how long a published .NET program takes to come up at all.
Console.Error.WriteLine("First frame after 0 ms (empty program)");
