using System.Reflection.PortableExecutable;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>
/// A build for this machine compiles the game's own assemblies ahead of time, so that a launch need not
/// compile their code first: each one the program loads carries native code beside its IL.
/// </summary>
public sealed class AheadOfTimeBuildTests
{
    public static TheoryData<string> Assemblies =>
    [
        typeof(DesktopProgram).Assembly.Location,
        typeof(PelkoSpin.Scenes.SceneCatalog).Assembly.Location,
        typeof(Engine.Game).Assembly.Location,
        typeof(Engine.Raylib.RaylibHost).Assembly.Location,
        typeof(Backend.Hosting.EmbeddedBackend).Assembly.Location,
        typeof(Settings.SettingsBinding).Assembly.Location,
    ];

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_games_own_assemblies_carry_code_compiled_ahead_of_time(string path)
    {
        using var file = File.OpenRead(path);
        using var image = new PEReader(file);

        var managed = image.PEHeaders.CorHeader ?? throw new InvalidDataException($"{path} is not a .NET assembly");
        Assert.True(managed.ManagedNativeHeaderDirectory.Size > 0, $"{Path.GetFileName(path)} holds IL only: the build did not compile it ahead of time");
        Assert.True(image.HasMetadata, $"{Path.GetFileName(path)} lost its metadata");
    }
}
