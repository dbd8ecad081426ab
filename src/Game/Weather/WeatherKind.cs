namespace Morvane.Weather;

/// <summary>The weather of a drive: a route file's <c>Weather</c>, or what <c>--weather</c> forces.</summary>
public enum WeatherKind
{
    Clear,
    Rain,
    Fog,
}
