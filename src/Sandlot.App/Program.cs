/*
 * Exits with 2 on unparsable arguments, 0 after help, else with the bot or window run's result.
 */
using Sandlot.App;

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
return options.Headless ? BotRunner.Run(options) : GameWindow.Run(options);
