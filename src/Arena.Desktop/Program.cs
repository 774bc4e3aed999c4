/*
 * Passes the command line to the runner, whose result becomes the process exit code.
 */
using Arena.Desktop;

return new DesktopRunner(Console.Out, Console.Error) { OwnsProcess = true }.Run(args);
