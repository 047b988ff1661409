namespace Vexmire.Engine.Platform;

/// <summary>
/// The languages the system can report. A value's name is also the name of the game's table for it
/// ("English", "Chinese", ...), and the number is what the game stores as the player's choice, so the numbers
/// never change: a new language takes the next free number.
/// </summary>
/// <remarks>Simplified and traditional Chinese are one language here, as the game has one Chinese table.</remarks>
public enum Language
{
    English = 0,
    Chinese = 1,
    Japanese = 2,
    Korean = 3,
    Russian = 4,
    Spanish = 5,
    French = 6,
    Ukrainian = 7,
    Italian = 8,
    Portuguese = 9,
    Turkish = 10,
    Polish = 11,
    German = 12,
    Afrikaans = 13,
    Arabic = 14,
    Basque = 15,
    Belarusian = 16,
    Bulgarian = 17,
    Catalan = 18,
    Croatian = 19,
    Czech = 20,
    Danish = 21,
    Dutch = 22,
    Estonian = 23,
    Faroese = 24,
    Finnish = 25,
    Greek = 26,
    Hebrew = 27,
    Hindi = 28,
    Hungarian = 29,
    Icelandic = 30,
    Indonesian = 31,
    Latvian = 32,
    Lithuanian = 33,
    Malay = 34,
    Norwegian = 35,
    Persian = 36,
    Romanian = 37,
    Serbian = 38,
    Slovak = 39,
    Slovenian = 40,
    Swedish = 41,
    Thai = 42,
    Vietnamese = 43,

    /// <summary>A language the system names but this list does not hold. Kept apart from the numbered
    /// languages so that adding one never moves it.</summary>
    Unknown = 255,
}
