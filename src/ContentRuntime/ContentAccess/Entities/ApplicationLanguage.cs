namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>The languages of the interface; the value is also the index into every text list.</summary>
public enum ApplicationLanguage
{
    English = 0,
    Romanian = 1,
    Spanish = 2,
}
