/*
 * Parses the arguments, then runs the build; exit code 2 means a bad command line, 1 a failed
 * build and 0 success, with errors on standard error.
 */
using Samples.ContentBuilder;

BuildOptions options;
try
{
    options = BuildOptions.Parse(args);
}
catch (BuildOptionsException e)
{
    Console.Error.WriteLine($"content: {e.Message}");
    Console.Error.WriteLine(BuildOptions.Usage);
    return 2;
}

try
{
    var result = ContentBuild.Run(options);
    Console.WriteLine($"content: {result.Records} records in {result.Database}; server files in {options.ServerOut}");
    return 0;
}
catch (ContentException e)
{
    Console.Error.WriteLine($"content: {e.Message}");
    return 1;
}
