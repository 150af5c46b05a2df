#!/usr/bin/env python3
"""Writes the demo's banned-word data, content/bundles/db/sensitive-words.bytes (no dependencies).

Run from the repository root: python3 tools/demo-words/make_sensitive_words.py
The file is a serialised object stream in MS-NRBF, the layout the host's banned-word service reads:
one class record "Framework.Service.SensitiveWordList" of library "Kestrune" with an Int32 "Version"
(1) and a String[] "Words". Filler inside a word and full-width letters need no entries of their
own: the matcher folds both away.
"""
import os
import struct

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles", "db", "sensitive-words.bytes")

WORDS = [
    "badword", "cheater", "noob", "scammer", "hacker", "loser",
    "笨蛋", "坏蛋", "骗子", "外挂", "傻瓜",
]

# Record types and type codes of MS-NRBF.
HEADER, CLASS_WITH_MEMBERS_AND_TYPES, BINARY_OBJECT_STRING = 0, 5, 6
MEMBER_REFERENCE, MESSAGE_END, BINARY_LIBRARY, ARRAY_SINGLE_STRING = 9, 11, 12, 17
BINARY_TYPE_PRIMITIVE, BINARY_TYPE_STRING_ARRAY, PRIMITIVE_INT32 = 0, 6, 8

ROOT_ID, LIBRARY_ID, ARRAY_ID = 1, 2, 3


def int32(value):
    return struct.pack("<i", value)


def text(value):
    """A length-prefixed string: the UTF-8 byte count in 7-bit groups, then the bytes."""
    data = value.encode("utf-8")
    size, prefix = len(data), bytearray()
    while True:
        byte = size & 0x7F
        size >>= 7
        prefix.append(byte | (0x80 if size else 0))
        if not size:
            return bytes(prefix) + data


def word_list(words, version=1):
    out = bytearray([HEADER]) + int32(ROOT_ID) + int32(-1) + int32(1) + int32(0)
    out += bytes([BINARY_LIBRARY]) + int32(LIBRARY_ID) + text("Kestrune")
    out += bytes([CLASS_WITH_MEMBERS_AND_TYPES]) + int32(ROOT_ID) + text("Framework.Service.SensitiveWordList")
    out += int32(2) + text("Version") + text("Words")
    out += bytes([BINARY_TYPE_PRIMITIVE, BINARY_TYPE_STRING_ARRAY, PRIMITIVE_INT32]) + int32(LIBRARY_ID)
    out += int32(version) + bytes([MEMBER_REFERENCE]) + int32(ARRAY_ID)
    out += bytes([ARRAY_SINGLE_STRING]) + int32(ARRAY_ID) + int32(len(words))
    for i, word in enumerate(words):
        out += bytes([BINARY_OBJECT_STRING]) + int32(ARRAY_ID + 1 + i) + text(word)
    out += bytes([MESSAGE_END])
    return bytes(out)


def main():
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, "wb") as f:
        f.write(word_list(WORDS))
    print(f"wrote {len(WORDS)} words to {os.path.normpath(OUT)}")


if __name__ == "__main__":
    main()
