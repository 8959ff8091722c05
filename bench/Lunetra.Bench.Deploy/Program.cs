// Prints one fixed word, measures nothing and exits with 0.
Console.WriteLine("placeholder");
