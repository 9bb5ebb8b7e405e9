using System.ComponentModel;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace ParkingGame.App;

/// <summary>
/// Binds a settings section key by key, so a value of the wrong type ("abc" for a number) costs
/// only that key its value: the key's path goes to <c>badKey</c> and its default stays. The
/// plain binder throws for the whole section instead, which ended every start.
/// </summary>
public static class SettingsBinder
{
    /// <summary>The section bound onto fresh options; <paramref name="badKey"/> gets the path and the wanted kind of each value that does not fit.</summary>
    public static T Bind<T>(IConfigurationSection section, Action<string, string> badKey) where T : class, new()
    {
        var options = new T();
        BindInto(options, section, badKey);
        return options;
    }

    static void BindInto(object target, IConfigurationSection section, Action<string, string> badKey)
    {
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0) continue;
            var child = section.GetSection(property.Name);
            if (!child.Exists()) continue;
            if (IsValue(property.PropertyType))
            {
                try { property.SetValue(target, child.Get(property.PropertyType)); }
                catch (InvalidOperationException) { badKey(child.Path, Describe(property.PropertyType)); }
            }
            else if (property.PropertyType.IsClass && property.PropertyType.GetConstructor(Type.EmptyTypes) != null)
            {
                var nested = property.GetValue(target) ?? Activator.CreateInstance(property.PropertyType)!;
                BindInto(nested, child, badKey);
                property.SetValue(target, nested);
            }
            // Other shapes (tasks set in code) are not settings.
        }
    }

    /// <summary>A type one setting's text converts to (numbers, flags, text, addresses), as the binder's own test has it.</summary>
    static bool IsValue(Type type) => type == typeof(string) || TypeDescriptor.GetConverter(Nullable.GetUnderlyingType(type) ?? type).CanConvertFrom(typeof(string));

    static string Describe(Type type) => (Nullable.GetUnderlyingType(type) ?? type) switch
    {
        var t when t == typeof(double) || t == typeof(float) || t == typeof(decimal) => "number",
        var t when t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(uint) => "whole number",
        var t when t == typeof(bool) => "true or false value",
        var t when t == typeof(TimeSpan) => "time span",
        var t when t.IsEnum => "one of " + string.Join(", ", Enum.GetNames(t)),
        var t => t.Name,
    };
}
