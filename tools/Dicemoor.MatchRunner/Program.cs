/*
 * Parses the arguments, runs the matches and returns the exit code.
 */
using Dicemoor.MatchRunner;

return RunnerCommand.Build().Parse(args).Invoke();
