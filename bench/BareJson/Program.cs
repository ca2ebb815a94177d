/*
 * Prints a line, then the scene count, 2, from inline JSON.
 */
using System.Text.Json;

Console.Out.WriteLine("bare: started");
using var build = JsonDocument.Parse("""{ "scenes": ["splash", "level1"] }""");
Console.Out.WriteLine($"bare: {build.RootElement.GetProperty("scenes").GetArrayLength()} scenes");
