namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// A rope as a character's bookkeeping sees it. The physical rope implements it; the character only keeps ropes
/// per bone, counts new ones as hits and tells its modules.
/// </summary>
public interface ICharacterRope
{
    /// <summary>Both ends were shot at objects (the gun's tether to a first hit is not finite).</summary>
    bool IsFiniteConnection { get; }
}

/// <summary>One made rope end lying on a character's bone, handed on to the modules that react to it.</summary>
public interface ICharacterRopeEnd
{
    ICharacterRope? Rope { get; }
}
