/*
 * Parses the arguments, runs the chosen command and returns its exit code.
 */
using Dicemoor.Desktop;

return CommandLine.Build().Parse(args).Invoke();
