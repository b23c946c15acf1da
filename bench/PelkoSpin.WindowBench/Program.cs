/*
 * Passes the command-line arguments to the bench and exits with its result.
 */
using PelkoSpin.WindowBench;

return Bench.Run(args);
