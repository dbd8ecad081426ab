using System.Text.Json;
using Morvane.Platform.Assets;

namespace Morvane.Platform.Data;

/// <summary>
/// Answers an <c>{"$asset": ...}</c> reference of stored data. Data read from a content bundle
/// resolves its references through the bundle; other data through the engine's asset store.
/// </summary>
/// <param name="reference">The whole reference object, so a resolver can read more members than "$asset".</param>
/// <param name="type">The type of the field the asset goes into.</param>
/// <param name="where">Where the reference stands, for error messages.</param>
internal delegate Asset? AssetResolver(JsonElement reference, Type type, string where);
