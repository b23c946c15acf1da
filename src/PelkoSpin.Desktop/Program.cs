/*
 * Runs DesktopProgram with the process's console and environment; its result becomes the exit
 * code.
 */
using PelkoSpin.Desktop.Hosting;

return DesktopProgram.Run(args, Console.In, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
