// Prints one line and exits, using nothing but the console.
Console.Out.WriteLine("bare: started");
