/*
 * Passes arguments and console streams on; the result becomes the exit code.
 */
using Haulmere;

return GameCommandLine.Run(args, Console.Out, Console.Error);
