/*
 * Starts JitProfile before DesktopProgram runs, whose result becomes the exit code.
 */
using PelkoSpin.Desktop.Hosting;

JitProfile.Start(args);
return DesktopProgram.Run(args, Console.In, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
