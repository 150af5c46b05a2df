#!/usr/bin/python3
"""Makes the demo's UI font: WenQuanYi Micro Hei (Apache 2.0, Debian package fonts-wqy-microhei)
cut down to printable ASCII and the Chinese characters the demo shows, so the committed file stays
small. Needs Debian's python3-fonttools. Run from the repository root:

    /usr/bin/python3 tools/demo-fonts/subset_font.py

Add characters to DEMO_TEXT when the demo (content/, the tests' sample UI) shows new ones."""
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTFont

SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
TARGET = "content/bundles/ui/fonts/DemoSans.ttf"

# Everything Chinese that the demo and the sample UI of the window test draw.
DEMO_TEXT = "点击开始游戏设置退出返回确定取消你好世界中文测试分数生命关卡暂停继续胜利失败按钮面板遮罩文本"


def main():
    if not os.path.exists(SOURCE):
        sys.exit(f"{SOURCE} is missing: apt-get install fonts-wqy-microhei")
    characters = {chr(c) for c in range(0x20, 0x7F)} | set(DEMO_TEXT) | {"\u3000", "，", "。", "！", "？", "：", "·"}
    options = subset.Options()
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.layout_features = []
    font = TTFont(SOURCE, fontNumber=0)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in sorted(characters)])
    subsetter.subset(font)
    os.makedirs(os.path.dirname(TARGET), exist_ok=True)
    font.save(TARGET)
    print(f"{TARGET}: {len(characters)} characters, {os.path.getsize(TARGET)} bytes")


if __name__ == "__main__":
    main()
