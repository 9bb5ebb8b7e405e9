/*
 * Parses the command line, then prints the help or runs the game, returning its exit code.
 */
using ParkingGame.App;

try
{
    var options = AppOptions.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(AppOptions.Usage);
        return 0;
    }
    return GameApp.Run(options);
}
catch (FormatException ex)
{
    Console.Error.WriteLine($"ParkingGame: {ex.Message}");
    Console.Error.WriteLine(AppOptions.Usage);
    // The same number as ExitCodes.Usage.
    return 2;
}
