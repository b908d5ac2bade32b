/*
 * Runs the game from the command line and turns the outcome into an exit code: 0 for help or a
 * normal end, 2 for unusable arguments or data folder, 1 for an exception while running.
 */
using Tetherfall.App;

if (!AppArguments.TryParse(args, out var arguments, out var error))
{
    Console.Error.WriteLine($"Tetherfall: {error}");
    Console.Error.WriteLine(AppArguments.Usage);
    return 2;
}
if (arguments.Help)
{
    Console.WriteLine(AppArguments.Usage);
    return 0;
}
// Checked after help, so asking for help creates no folder.
if (arguments.DataDir != null && !DataFolder.TryPrepare(arguments.DataDir, out var reason))
{
    Console.Error.WriteLine($"Tetherfall: the data folder '{arguments.DataDir}' cannot be used: {reason}");
    return 2;
}
try
{
    return new Boot(arguments).Run();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"Tetherfall: {e.Message}");
    return 1;
}
catch (Exception e)
{
    Console.Error.WriteLine($"Tetherfall stopped: {e}");
    return 1;
}
