using System.Reflection;

namespace Framework.Scripting;

/// <summary>Gives value types without a parameterless constructor one, so <c>CS.System.Numerics.Vector2()</c> yields a zero value.</summary>
internal static class DefaultValueFactory
{
    private static readonly MethodInfo Generic = typeof(DefaultValueFactory).GetMethod(nameof(Default), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static MethodBase MakeFor(Type valueType) => Generic.MakeGenericMethod(valueType);

    private static T Default<T>() where T : struct => default;
}
