using System.Globalization;

namespace Kestrune.ContentBuilder.Sproto;

/// <summary>
/// Reads sproto schema text: <c># comments</c>, types <c>.Name { field tag : [*]type[(key|digits|)] ... }</c>
/// (types nest), and protocols <c>name tag { request Type|{...} response Type|{...}|nil }</c>.
/// </summary>
internal sealed class SchemaTextParser
{
    private readonly string _text;
    private readonly string _source;
    private readonly List<SchemaTypeDefinition> _types = [];
    private readonly List<SchemaProtocolDefinition> _protocols = [];
    private int _position;
    private int _line = 1;

    private SchemaTextParser(string text, string source)
    {
        _text = text;
        _source = source;
    }

    public static (List<SchemaTypeDefinition> Types, List<SchemaProtocolDefinition> Protocols) Parse(string text, string source)
    {
        var parser = new SchemaTextParser(text, source);
        parser.ParseSchema();
        return (parser._types, parser._protocols);
    }

    internal SprotoSchemaException Error(int line, string message) =>
        new(_source + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + message);

    private void ParseSchema()
    {
        while (SkipBlank())
        {
            if (TryTake('.'))
            {
                ParseType(string.Empty);
            }
            else
            {
                ParseProtocol();
            }
        }
    }

    private void ParseType(string scope)
    {
        var line = _line;
        var name = Name("a type name");
        if (name.Contains('.', StringComparison.Ordinal))
        {
            throw Error(line, "a type name may not contain '.': " + name);
        }

        ParseTypeBody(scope.Length == 0 ? name : scope + "." + name, line);
    }

    private void ParseTypeBody(string fullName, int line)
    {
        var fields = new List<SchemaField>();
        _types.Add(new SchemaTypeDefinition(fullName, fields, line));
        Expect('{');
        while (true)
        {
            if (!SkipBlank())
            {
                throw Error(_line, "'}' missing at the end of type " + fullName);
            }

            if (TryTake('}'))
            {
                return;
            }

            if (TryTake('.'))
            {
                ParseType(fullName);
                continue;
            }

            fields.Add(ParseField());
        }
    }

    private SchemaField ParseField()
    {
        var line = _line;
        var name = Name("a field name");
        var tag = Number("the tag of field " + name);
        Expect(':');
        SkipBlank();
        var isArray = TryTake('*');
        var typeName = Name("the type of field " + name);
        int? precision = null;
        string? key = null;
        SkipBlank();
        if (TryTake('('))
        {
            SkipBlank();
            if (_position < _text.Length && char.IsAsciiDigit(_text[_position]))
            {
                precision = Number("the precision of field " + name);
            }
            else if (_position < _text.Length && _text[_position] == ')')
            {
                key = string.Empty;
            }
            else
            {
                key = Name("the key of map " + name);
            }

            Expect(')');
        }

        return new SchemaField(name, tag, typeName, isArray, precision, key, line);
    }

    private void ParseProtocol()
    {
        var line = _line;
        var name = Name("a type ('.Name') or a protocol name");
        var protocol = new SchemaProtocolDefinition(name, Number("the tag of protocol " + name), line);
        _protocols.Add(protocol);
        Expect('{');
        while (true)
        {
            if (!SkipBlank())
            {
                throw Error(_line, "'}' missing at the end of protocol " + name);
            }

            if (TryTake('}'))
            {
                return;
            }

            var partLine = _line;
            var part = Name("request or response");
            if (part is not ("request" or "response"))
            {
                throw Error(partLine, "protocol " + name + " expects request or response, not " + part);
            }

            if ((part == "request" ? protocol.Request : protocol.Response) is not null || (part == "response" && protocol.Confirm))
            {
                throw Error(partLine, "protocol " + name + " has two " + part + "s");
            }

            SkipBlank();
            string typeName;
            if (_position < _text.Length && _text[_position] == '{')
            {
                typeName = name + "." + part;
                ParseTypeBody(typeName, partLine);
            }
            else
            {
                typeName = Name("the " + part + " type of protocol " + name);
                if (typeName == "nil")
                {
                    if (part == "request")
                    {
                        throw Error(partLine, "only a response may be nil");
                    }

                    protocol.Confirm = true;
                    continue;
                }
            }

            if (part == "request")
            {
                protocol.Request = typeName;
            }
            else
            {
                protocol.Response = typeName;
            }
        }
    }

    private string Name(string what)
    {
        SkipBlank();
        var start = _position;
        if (start < _text.Length && (char.IsAsciiLetter(_text[start]) || _text[start] == '_'))
        {
            _position++;
            while (_position < _text.Length && (char.IsAsciiLetterOrDigit(_text[_position]) || _text[_position] is '_' or '.'))
            {
                _position++;
            }
        }

        if (_position == start || _text[_position - 1] == '.')
        {
            throw Error(_line, "expected " + what + Found());
        }

        return _text[start.._position];
    }

    private int Number(string what)
    {
        SkipBlank();
        var start = _position;
        while (_position < _text.Length && char.IsAsciiDigit(_text[_position]))
        {
            _position++;
        }

        if (_position == start)
        {
            throw Error(_line, "expected " + what + Found());
        }

        return int.TryParse(_text.AsSpan(start, _position - start), NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Error(_line, what + " is too large");
    }

    private void Expect(char symbol)
    {
        SkipBlank();
        if (!TryTake(symbol))
        {
            throw Error(_line, "expected '" + symbol + "'" + Found());
        }
    }

    private bool TryTake(char symbol)
    {
        if (_position < _text.Length && _text[_position] == symbol)
        {
            _position++;
            return true;
        }

        return false;
    }

    private string Found()
    {
        if (_position >= _text.Length)
        {
            return " at the end of the text";
        }

        var end = _position;
        while (end < _text.Length && !char.IsWhiteSpace(_text[end]) && end - _position < 20)
        {
            end++;
        }

        return ", found '" + _text[_position..Math.Max(end, _position + 1)] + "'";
    }

    /// <summary>Skips white space and comments; false at the end of the text.</summary>
    private bool SkipBlank()
    {
        while (_position < _text.Length)
        {
            var c = _text[_position];
            if (c == '#')
            {
                while (_position < _text.Length && _text[_position] != '\n')
                {
                    _position++;
                }
            }
            else if (char.IsWhiteSpace(c))
            {
                if (c == '\n')
                {
                    _line++;
                }

                _position++;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}
