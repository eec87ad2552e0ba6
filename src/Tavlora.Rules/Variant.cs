namespace Tavlora.Rules;

/// <summary>The three rule variants a table can be played in (numbered as the game's mode is, so one casts to the other).</summary>
public enum Variant
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>How the variants differ: one row of the variants' table.</summary>
public readonly struct VariantRules
{
    private VariantRules(bool joints, bool captureToEnterHome, bool stacksSafe, int pawnsToFinish)
    {
        Joints = joints;
        CaptureToEnterHome = captureToEnterHome;
        StacksSafe = stacksSafe;
        PawnsToFinish = pawnsToFinish;
    }

    /// <summary>Two pawns of one seat meeting on an unprotected square lock into a joint.</summary>
    public bool Joints { get; }

    /// <summary>A seat enters its home stretch only after it has captured once.</summary>
    public bool CaptureToEnterHome { get; }

    /// <summary>Two or more pawns of one seat on an unprotected square cannot be captured.</summary>
    public bool StacksSafe { get; }

    /// <summary>Pawns a seat must bring to its final square to finish.</summary>
    public int PawnsToFinish { get; }

    public static VariantRules Of(Variant variant) => variant switch
    {
        Variant.Quick => new VariantRules(joints: true, captureToEnterHome: true, stacksSafe: false, pawnsToFinish: 1),
        Variant.Master => new VariantRules(joints: false, captureToEnterHome: true, stacksSafe: true, pawnsToFinish: 4),
        _ => new VariantRules(joints: true, captureToEnterHome: false, stacksSafe: false, pawnsToFinish: 4),
    };
}
