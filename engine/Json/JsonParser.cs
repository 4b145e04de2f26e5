using System.Text;

namespace Tarsiel.Engine.Json;

/// <summary>A strict JSON parser (RFC 8259) that reports the first error with its position instead of throwing.</summary>
public static class JsonParser
{
    public const int MaxDepth = 256;

    public static bool TryParse(string? text, out JsonNode node, out string? error)
    {
        node = JsonNode.Null;
        error = null;
        if (text == null) { error = "no text"; return false; }
        var p = new State(text);
        if (p.pos < text.Length && text[p.pos] == '\uFEFF') p.pos++;
        p.SkipWs();
        if (!p.Value(out node, 0)) { error = p.error; node = JsonNode.Null; return false; }
        p.SkipWs();
        if (p.pos != text.Length) { error = $"unexpected text after the value at {p.pos}"; node = JsonNode.Null; return false; }
        return true;
    }

    sealed class State
    {
        readonly string s;
        public int pos;
        public string? error;
        readonly StringBuilder _sb = new();
        public State(string s) { this.s = s; }

        bool Fail(string what) { error ??= $"{what} at {pos}"; return false; }

        public void SkipWs()
        {
            while (pos < s.Length)
            {
                char c = s[pos];
                if (c == ' ' || c == '\t' || c == '\n' || c == '\r') pos++;
                else break;
            }
        }

        public bool Value(out JsonNode node, int depth)
        {
            node = JsonNode.Null;
            if (depth > MaxDepth) return Fail("nesting too deep");
            if (pos >= s.Length) return Fail("unexpected end");
            char c = s[pos];
            switch (c)
            {
                case '{': return Obj(out node, depth);
                case '[': return Arr(out node, depth);
                case '"':
                    if (!Str(out var str)) return false;
                    node = JsonNode.FromString(str);
                    return true;
                case 't': return Lit("true", JsonNode.FromBool(true), out node);
                case 'f': return Lit("false", JsonNode.FromBool(false), out node);
                case 'n': return Lit("null", JsonNode.Null, out node);
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return Num(out node);
                    return Fail($"unexpected character '{c}'");
            }
        }

        bool Lit(string word, JsonNode value, out JsonNode node)
        {
            node = value;
            if (string.CompareOrdinal(s, pos, word, 0, word.Length) != 0) return Fail("invalid literal");
            pos += word.Length;
            return true;
        }

        bool Num(out JsonNode node)
        {
            node = JsonNode.Null;
            int start = pos;
            if (s[pos] == '-') pos++;
            if (pos >= s.Length) return Fail("invalid number");
            if (s[pos] == '0') pos++;
            else if (s[pos] >= '1' && s[pos] <= '9') { while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++; }
            else return Fail("invalid number");
            if (pos < s.Length && s[pos] == '.')
            {
                pos++;
                if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) return Fail("invalid number");
                while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
            }
            if (pos < s.Length && (s[pos] == 'e' || s[pos] == 'E'))
            {
                pos++;
                if (pos < s.Length && (s[pos] == '+' || s[pos] == '-')) pos++;
                if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) return Fail("invalid number");
                while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
            }
            node = JsonNode.FromNumberText(s.Substring(start, pos - start));
            return true;
        }

        bool Str(out string result)
        {
            result = "";
            pos++; // opening quote
            _sb.Clear();
            while (true)
            {
                if (pos >= s.Length) return Fail("unterminated string");
                char c = s[pos++];
                if (c == '"') break;
                if (c < 0x20) { pos--; return Fail("control character in string"); }
                if (c != '\\') { _sb.Append(c); continue; }
                if (pos >= s.Length) return Fail("unterminated string");
                char e = s[pos++];
                switch (e)
                {
                    case '"': _sb.Append('"'); break;
                    case '\\': _sb.Append('\\'); break;
                    case '/': _sb.Append('/'); break;
                    case 'b': _sb.Append('\b'); break;
                    case 'f': _sb.Append('\f'); break;
                    case 'n': _sb.Append('\n'); break;
                    case 'r': _sb.Append('\r'); break;
                    case 't': _sb.Append('\t'); break;
                    case 'u':
                        if (pos + 4 > s.Length) return Fail("invalid \\u escape");
                        int v = 0;
                        for (int i = 0; i < 4; i++)
                        {
                            int h = HexVal(s[pos + i]);
                            if (h < 0) return Fail("invalid \\u escape");
                            v = v * 16 + h;
                        }
                        pos += 4;
                        _sb.Append((char)v);
                        break;
                    default: pos--; return Fail("invalid escape");
                }
            }
            result = _sb.ToString();
            return true;
        }

        static int HexVal(char c) => c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;

        bool Arr(out JsonNode node, int depth)
        {
            node = JsonNode.Null;
            pos++;
            var items = new List<JsonNode>();
            SkipWs();
            if (pos < s.Length && s[pos] == ']') { pos++; node = JsonNode.NewArray(items); return true; }
            while (true)
            {
                SkipWs();
                if (!Value(out var item, depth + 1)) return false;
                items.Add(item);
                SkipWs();
                if (pos >= s.Length) return Fail("unterminated array");
                char c = s[pos++];
                if (c == ',') continue;
                if (c == ']') break;
                pos--;
                return Fail("expected ',' or ']'");
            }
            node = JsonNode.NewArray(items);
            return true;
        }

        bool Obj(out JsonNode node, int depth)
        {
            node = JsonNode.Null;
            pos++;
            var members = new List<KeyValuePair<string, JsonNode>>();
            SkipWs();
            if (pos < s.Length && s[pos] == '}') { pos++; node = JsonNode.NewObject(members); return true; }
            while (true)
            {
                SkipWs();
                if (pos >= s.Length || s[pos] != '"') return Fail("expected a key");
                if (!Str(out var key)) return false;
                SkipWs();
                if (pos >= s.Length || s[pos] != ':') return Fail("expected ':'");
                pos++;
                SkipWs();
                if (!Value(out var v, depth + 1)) return false;
                members.Add(new(key, v));
                SkipWs();
                if (pos >= s.Length) return Fail("unterminated object");
                char c = s[pos++];
                if (c == ',') continue;
                if (c == '}') break;
                pos--;
                return Fail("expected ',' or '}'");
            }
            node = JsonNode.NewObject(members);
            return true;
        }
    }
}
