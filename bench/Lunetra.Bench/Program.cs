// Prints one fixed word and ends; it measures nothing.
Console.WriteLine("placeholder");
