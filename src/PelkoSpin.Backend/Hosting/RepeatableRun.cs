namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Makes an embedded backend give the same answers on every run of the same requests, for tools whose output
/// must not change between runs (pictures of the game's screens): its clock is the caller's, and the draws that
/// show in the game (spin outcomes, made-up people, profile-picture ids) come from <paramref name="Seed"/>.
/// Only an in-process start takes it: a standalone backend always draws from the cryptographic source and reads
/// the system clock. Session tokens, keys and device identifiers are never seeded.
/// </summary>
public sealed record RepeatableRun(TimeProvider Clock, int Seed);
