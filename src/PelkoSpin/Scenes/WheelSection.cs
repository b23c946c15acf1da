using System.Numerics;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>The wheel as the spin section drives it: its rotating part, its sectors and the pointer.</summary>
internal sealed record Wheel(Roulette Roulette, Sectors Sectors, Handle Handle);

/// <summary>
/// Builds the prize wheel (shadow, sectors, rim, hub) and the pointer with its tick sound and trigger tip.
/// </summary>
internal sealed class WheelSection(UiFactory ui)
{
    private const float WheelSize = 460f;
    private const float SectorRadius = 206f;
    private const float SectorSpan = 30f;
    private const string Loading = "\u2026";
    internal static readonly Vector2 WheelCentre = new(270f, 440f);

    // The prize sectors' records outlive the scene, as shared data does: a later visit to the game scene
    // starts with the values of the last login answer rather than the authored ones.
    private Sector[]? prizeSectors;

    public Wheel Build(GameObject screen, Hub hub, WheelContent wheel)
    {
        var (roulette, sectors) = BuildWheel(screen, hub, wheel);
        var handle = BuildPointer(screen);

        // A peg moving under the pointer pushes its tip along with the wheel's turn.
        handle.Flick!.Direction = wheel.Rotation == WheelContent.SpinRotation.Clockwise ? 1f : -1f;
        return new Wheel(roulette, sectors, handle);
    }

    private (Roulette Roulette, Sectors Sectors) BuildWheel(GameObject screen, Hub hub, WheelContent wheel)
    {
        var frame = ui.Node(screen, "Wheel", WheelCentre.X - (WheelSize / 2f), WheelCentre.Y - (WheelSize / 2f), WheelSize, WheelSize);
        frame.AddComponent<ReadableContent>();
        var shadow = frame.CreateChild("WheelShadow").AddComponent<Image>();
        shadow.Transform.Size = new Vector2(WheelSize - 8f, WheelSize - 8f);
        shadow.Transform.LocalPosition = new Vector2(0f, 10f);
        shadow.Color = new Color(0f, 0f, 0f, 0.35f);
        shadow.Ellipse = true;
        shadow.RaycastTarget = false;

        var rouletteObject = frame.CreateChild("Roulette");
        rouletteObject.Transform.Size = frame.Transform.Size;
        var roulette = rouletteObject.AddComponent<Roulette>();
        var sectors = rouletteObject.AddComponent<Sectors>();
        roulette.GameController = hub.Controller;
        roulette.Sectors = sectors;
        hub.Roulette.Roulette = roulette;

        // A sector rests under the pointer once the wheel has turned by its angle in the turning direction,
        // so it sits that far round the other way.
        var placement = wheel.Rotation == WheelContent.SpinRotation.Clockwise ? 1f : -1f;
        prizeSectors ??= wheel.Prizes.Select(prize => new Sector(prize.Pko, prize.Angle)).ToArray();
        for (var i = 0; i < wheel.Prizes.Count; i++)
        {
            var prize = wheel.Prizes[i];
            // Until the first login answers, a prize shows a neutral mark instead of its authored placeholder.
            var label = prizeSectors[i].IsFromLogin ? Format(prizeSectors[i].Pko) : Loading;
            var holder = BuildSector(rouletteObject, "Sector" + (i + 1), prize, prizeSectors[i], label, 30f, placement);
            sectors.SectorHolderList.Add(holder);
        }

        var loss = 1;
        foreach (var entry in wheel.Losses)
        {
            BuildSector(rouletteObject, "LoseSector" + loss, entry, new Sector(entry.Pko, entry.Angle), wheel.LossLabel, 19f, placement);
            loss++;
        }

        var rim = rouletteObject.CreateChild("WheelRim").AddComponent<Image>();
        rim.Transform.Size = frame.Transform.Size;
        rim.Sprite = ui.Content.Texture("pictures/wheel_rim.png");
        rim.RaycastTarget = false;

        var centre = frame.CreateChild("WheelHub").AddComponent<Image>();
        centre.Transform.Size = new Vector2(100f, 100f);
        centre.Sprite = ui.Content.Texture("pictures/wheel_hub.png");
        centre.RaycastTarget = false;
        return (roulette, sectors);
    }

    /// <summary>
    /// One 30° sector, turned so that it rests under the pointer at its angle: a coloured wedge, a label
    /// along its radius and a wedge-shaped trigger for the pointer.
    /// </summary>
    private SectorHolder BuildSector(GameObject roulette, string name, WheelContent.SectorEntry entry, Sector sector, string label, float fontSize, float placement)
    {
        var sectorObject = roulette.CreateChild(name);
        sectorObject.Transform.Size = roulette.Transform.Size;
        sectorObject.Transform.LocalRotation = placement * (float)(entry.Angle % 360);

        var wedge = sectorObject.CreateChild(name + "Wedge").AddComponent<Image>();
        wedge.Transform.Size = new Vector2(SectorRadius * 2f, SectorRadius * 2f);
        wedge.Transform.LocalRotation = SectorSpan / 2f;
        wedge.Color = entry.FillColor;
        wedge.Ellipse = true;
        wedge.Type = ImageType.Filled;
        wedge.FillMethod = FillMethod.Radial360;
        wedge.FillOrigin = FillOrigin.Top;
        wedge.FillClockwise = true;
        wedge.FillAmount = SectorSpan / 360f;
        wedge.RaycastTarget = false;

        var text = ui.Label(sectorObject, name + "Label", 0, 0, 150, 44, label, fontSize, entry.TextColor, bold: true);
        text.Transform.LocalPosition = new Vector2(0f, -SectorRadius * 0.6f);
        text.Transform.LocalRotation = 90f;
        text.ShrinkToFit = true;
        text.Wrap = false;

        var collider = sectorObject.AddComponent<PolygonCollider2D>();
        collider.SetPoints(WedgeCorners());

        var holder = sectorObject.AddComponent<SectorHolder>();
        holder.Sector = sector;
        holder.Label = text;
        return holder;
    }

    /// <summary>The wedge of a sector pointing up from the wheel's centre, as a convex polygon.</summary>
    private static Vector2[] WedgeCorners()
    {
        const int arcPoints = 5;
        var corners = new Vector2[arcPoints + 1];
        corners[0] = Vector2.Zero;
        for (var i = 0; i < arcPoints; i++)
        {
            var degrees = (-SectorSpan / 2f) + (SectorSpan * i / (arcPoints - 1));
            var radians = degrees * MathF.PI / 180f;
            corners[i + 1] = new Vector2(SectorRadius * MathF.Sin(radians), -SectorRadius * MathF.Cos(radians));
        }

        return corners;
    }

    private Handle BuildPointer(GameObject screen)
    {
        var handleObject = ui.Node(screen, "Handle", WheelCentre.X - 32f, WheelCentre.Y - 250f, 64f, 82f);

        // The picture turns on a pivot at the pin, 14 px below the pointer's top, when a peg kicks it.
        var pivot = ui.Node(handleObject, "HandlePivot", 0f, 0f, 64f, 28f);
        ui.Icon(pivot, "HandleArt", 0f, 0f, 64f, 82f, "pictures/pointer.png");
        var flick = pivot.AddComponent<PointerFlick>();
        var source = handleObject.AddComponent<AudioSource>();
        source.Clip = ui.Content.Audio("sounds/tick.wav");
        source.Volume = 0.6f;
        var tip = handleObject.AddComponent<CircleCollider2D>();
        tip.Radius = 3f;
        tip.Offset = new Vector2(0f, 34f);
        var handle = handleObject.AddComponent<Handle>();
        handle.Flick = flick;
        return handle;
    }

    private static string Format(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
