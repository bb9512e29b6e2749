// Saves generation after generation of a large settings store, printing each generation once it is on disk.
// Every key of one generation holds the same number, so a reader can tell a whole file from a torn one.
using Engine;

var settings = new Settings(args[0]);
var padding = new string('x', 64 * 1024);
for (var generation = 1; ; generation++)
{
    for (var k = 0; k < 64; k++)
    {
        settings.SetInt($"n{k}", generation);
        settings.SetString($"s{k}", $"{generation}:{padding}");
    }
    settings.Save();
    Console.WriteLine(generation);
}
