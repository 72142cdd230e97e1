using Vantle.Platform;

/// <summary>The game's five sound effects.</summary>
public sealed record SoundClipSet(AudioClip Merge, AudioClip MergeComplete, AudioClip Ascension, AudioClip GameOver, AudioClip Button);
